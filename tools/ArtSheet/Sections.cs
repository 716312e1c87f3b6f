/*
 * Lays out the art on the sheet section by section, stacking the parts of composed sprites in
 * drawing order. DrawAll runs the sections in a fixed order that matters: Fruits collects the
 * flesh colours that Blender tints its layers with, and Rest shows whatever no earlier section
 * asked the library for. Sizes, anchors and colours come from JSON files beside the art. A JSON
 * file that cannot be read becomes a line in Problems and its section is cut short, so the other
 * sections are still drawn.
 */
using System.Text.Json;
using SkiaSharp;

namespace Pomvale.Tools.ArtSheet;

/// <summary>The sheet's sections: each group of art laid out and, where the game composes sprites, composed.</summary>
internal sealed class Sections(ArtLibrary art, Sheet sheet)
{
    /// <summary>
    /// The position in this list also picks the button colour behind an icon in Interface, so
    /// inserting a name shifts the colours of those after it.
    /// </summary>
    private static readonly string[] Icons =
    [
        "play", "pause", "resume", "home", "shop", "gallery", "settings", "music", "music_off", "sound", "sound_off",
        "vibration", "vibration_off", "share", "back", "close", "rate", "info",
    ];

    /// <summary>
    /// Grey stays last: the icon samples take an index modulo 4, which reaches only the first four.
    /// </summary>
    private static readonly string[] Buttons = ["green", "orange", "blue", "pink", "grey"];

    private static readonly string[] GlassShapes = ["tumbler", "coupe", "highball", "hurricane", "martini", "mug"];

    /// <summary>
    /// Flesh colours in palette order, filled by Fruits and read by Blender. It stays empty when
    /// the palette cannot be read, and Blender then uses orange.
    /// </summary>
    private readonly List<SKColor> _flesh = [];

    public List<string> Problems { get; } = [];

    public void DrawAll()
    {
        Fruits();
        Blender();
        Cocktails();
        Folder("fx", "Effects (on the field colour)");
        Folder("field", "Field");
        Weapons();
        Interface();
        Rest();
    }

    /// <summary>
    /// Parses a file under the art root. The caller disposes the document, and values taken from it
    /// must be read before that. On null the problem is already recorded, so callers just return.
    /// </summary>
    private JsonDocument? Json(string relative)
    {
        var path = Path.Combine(art.Root, relative);
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Problems.Add($"{relative}: {e.Message}");
            return null;
        }
    }

    private void Fruits()
    {
        sheet.Title("Fruits: whole, left half, right half, halves together, flesh and skin colours");
        using var palette = Json("fruits/palette.json");
        if (palette == null)
            return;
        foreach (var fruit in palette.RootElement.EnumerateObject())
        {
            var id = fruit.Name;
            var flesh = SKColor.Parse(fruit.Value.GetProperty("colorOnBlender").GetString());
            var skin = SKColor.Parse(fruit.Value.GetProperty("skinColor").GetString());
            _flesh.Add(flesh);
            sheet.NewRow();
            sheet.Draw(art.Get($"fruits/{id}"), sheet.Cell(200, 200, id));
            sheet.Draw(art.Get($"fruits/{id}_left"), sheet.Cell(200, 200, "left"));
            sheet.Draw(art.Get($"fruits/{id}_right"), sheet.Cell(200, 200, "right"));
            // Both halves go into one cell at the same size, so a seam or an offset between them
            // shows up against the whole fruit drawn earlier in the row.
            var both = sheet.Cell(200, 200, "together");
            sheet.Draw(art.Get($"fruits/{id}_left"), both);
            sheet.Draw(art.Get($"fruits/{id}_right"), both);
            // The right half is moved by 100, so two 200-wide pictures fill the 300-wide cell
            // exactly.
            var apart = sheet.Cell(300, 200, "apart");
            sheet.Draw(art.Get($"fruits/{id}_left"), SKRect.Create(apart.Left, apart.Top, 200, 200));
            sheet.Draw(art.Get($"fruits/{id}_right"), SKRect.Create(apart.Left + 100, apart.Top, 200, 200));
            // Flesh is above skin, each 85 high with a gap of 10 between them; the label gives the
            // flesh colour only.
            var swatches = sheet.Cell(120, 200, $"{fruit.Value.GetProperty("colorOnBlender").GetString()}");
            sheet.Swatch(SKRect.Create(swatches.Left + 10, swatches.Top + 10, 100, 85), flesh);
            sheet.Swatch(SKRect.Create(swatches.Left + 10, swatches.Top + 105, 100, 85), skin);
            // Small sizes: the art must still read at 64 px.
            var small = sheet.Cell(150, 200, "64 / 32 px");
            sheet.Draw(art.Get($"fruits/{id}"), SKRect.Create(small.Left + 8, small.Top + 20, 64, 64), pad: 0);
            sheet.Draw(art.Get($"fruits/{id}"), SKRect.Create(small.Left + 90, small.Top + 36, 32, 32), pad: 0);
            sheet.Draw(art.Get($"fruits/{id}_left"), SKRect.Create(small.Left + 8, small.Top + 110, 64, 64), pad: 0);
            sheet.Draw(art.Get($"fruits/{id}_right"), SKRect.Create(small.Left + 8, small.Top + 110, 64, 64), pad: 0);
        }
    }

    private void Blender()
    {
        sheet.Title("Blender: assembled with 8 tinted layers, parts alone");
        using var doc = Json("blender/blender.json");
        if (doc == null)
            return;
        var root = doc.RootElement;
        // An SVG view box lists left, top, width and height, so items 2 and 3 are the size.
        var viewBox = root.GetProperty("viewBox");
        var width = viewBox[2].GetSingle();
        var height = viewBox[3].GetSingle();
        var layerSize = root.GetProperty("layer");
        var layerX = layerSize.GetProperty("x").GetSingle();
        var layers = root.GetProperty("layers").EnumerateArray().Select(l => l.GetProperty("y").GetSingle()).ToList();

        // Draws the blender centred in a cell, with at least 8 units free on each side. The
        // smaller of the two ratios is used so that the whole picture fits without being
        // distorted.
        void Assemble(SKRect cell, int filled)
        {
            var scale = Math.Min((cell.Width - 16) / width, (cell.Height - 16) / height);
            // PreConcat makes the scale act on a point before the move. Offsets added to this
            // matrix later are therefore in the picture's own units, and the layer positions from
            // the JSON can be used unscaled.
            var origin = SKMatrix.CreateTranslation(cell.MidX - width * scale / 2, cell.MidY - height * scale / 2)
                .PreConcat(SKMatrix.CreateScale(scale, scale));
            sheet.DrawAt(art.Get("blender/body"), origin);
            // Stops at the number of positions in the JSON, even when more layers are asked for.
            for (var i = 0; i < filled && i < layers.Count; i++)
            {
                // Colours repeat when there are fewer fruits than layers: with five colours, the
                // sixth layer takes the first one again.
                var tint = _flesh.Count > 0 ? _flesh[i % _flesh.Count] : SKColors.Orange;
                sheet.DrawAt(art.Get("blender/layer"), origin.PreConcat(SKMatrix.CreateTranslation(layerX, layers[i])), tint);
            }
            // The order is the stacking: these three go over the liquid, while the body lies under
            // it.
            sheet.DrawAt(art.Get("blender/bubbles"), origin);
            sheet.DrawAt(art.Get("blender/jar"), origin);
            sheet.DrawAt(art.Get("blender/lid"), origin);
        }

        Assemble(sheet.Cell(300, 450, "8 layers"), 8);
        Assemble(sheet.Cell(300, 450, "3 layers"), 3);
        Assemble(sheet.Cell(150, 225, "8 layers, small"), 8);
        foreach (var part in new[] { "body", "jar", "lid", "bubbles" })
            sheet.Draw(art.Get($"blender/{part}"), sheet.Cell(200, 300, part));
        var layerCell = sheet.Cell(200, 300, "layer (white, tinted)");
        sheet.Draw(art.Get("blender/layer"), SKRect.Create(layerCell.Left, layerCell.Top, 200, 100));
        sheet.Draw(art.Get("blender/layer"), SKRect.Create(layerCell.Left, layerCell.Top + 120, 200, 100), _flesh.FirstOrDefault(SKColors.Orange));
    }

    private void Cocktails()
    {
        sheet.Title("Cocktails: tinted bands + glass + decorations, glass alone, bands alone");
        using var doc = Json("cocktails/cocktails.json");
        if (doc == null)
            return;
        var root = doc.RootElement;
        var glasses = root.GetProperty("glasses");
        var decorations = root.GetProperty("decorations");
        // Each row reads top, middle, bottom, the reverse of the order in which the bands are
        // drawn.
        SKColor[][] tints =
        [
            [SKColor.Parse("#FF9F2E"), SKColor.Parse("#00E5FF"), SKColor.Parse("#FF4258")],
            [SKColor.Parse("#FFF27A"), SKColor.Parse("#00E5FF"), SKColor.Parse("#7CC43A")],
            [SKColor.Parse("#A44CC0"), SKColor.Parse("#00E5FF"), SKColor.Parse("#FFD13B")],
        ];
        var index = 0;
        foreach (var shape in GlassShapes)
        {
            if (!glasses.TryGetProperty(shape, out var glass))
            {
                Problems.Add($"cocktails/cocktails.json: no glass \"{shape}\"");
                continue;
            }
            // The counter moves only for glasses that were found, so a missing one uses up no tint
            // row. The fourth glass found starts again at the first row.
            var colours = tints[index++ % tints.Length];
            sheet.NewRow();
            var cell = sheet.Cell(260, 260, shape);
            // The glass art is placed as a 256-unit square: (260 - 4) / 256 gives a scale of 1,
            // with 2 units left free around it.
            var scale = (cell.Width - 4) / 256f;
            var origin = SKMatrix.CreateTranslation(cell.Left + 2, cell.Top + 2).PreConcat(SKMatrix.CreateScale(scale, scale));
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_bottom"), origin, colours[2]);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_mid"), origin, colours[1]);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_top"), origin, colours[0]);
            // Decorations marked as behind must be drawn after the bands and before the glass,
            // which then covers them; the others follow on top of the glass.
            Decorations(glass, decorations, origin, behind: true);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}"), origin);
            Decorations(glass, decorations, origin, behind: false);
            sheet.Draw(art.Get($"cocktails/glass_{shape}"), sheet.Cell(260, 260, "glass"));
            var bands = sheet.Cell(260, 260, "bands, white");
            foreach (var band in new[] { "bottom", "mid", "top" })
                sheet.Draw(art.Get($"cocktails/glass_{shape}_band_{band}"), bands);
            var small = sheet.Cell(100, 260, "64 px");
            // A scale of 0.25 turns 256 units into 64. The offsets centre that: 18 + 64 + 18 is
            // the cell's 100, and 98 + 64 + 98 its 260.
            var s64 = SKMatrix.CreateTranslation(small.Left + 18, small.Top + 98).PreConcat(SKMatrix.CreateScale(0.25f, 0.25f));
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_bottom"), s64, colours[2]);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_mid"), s64, colours[1]);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}_band_top"), s64, colours[0]);
            sheet.DrawAt(art.Get($"cocktails/glass_{shape}"), s64);
        }
        sheet.NewRow();
        foreach (var deco in decorations.EnumerateObject())
            sheet.Draw(art.Get($"cocktails/{deco.Name}"), sheet.Cell(160, 200, deco.Name));
    }

    /// <summary>
    /// Draws one of the two groups of a glass's decorations, so a full glass needs two calls. A
    /// decoration without a layer entry counts as being in front.
    /// </summary>
    private void Decorations(JsonElement glass, JsonElement decorations, SKMatrix origin, bool behind)
    {
        foreach (var deco in glass.GetProperty("decorations").EnumerateArray())
        {
            var name = deco.GetProperty("file").GetString()!;
            var info = decorations.GetProperty(name);
            var isBehind = info.TryGetProperty("layer", out var layer) && layer.GetString() == "behind";
            if (isBehind != behind)
                continue;
            var anchor = info.GetProperty("anchor");
            var at = deco.GetProperty("at");
            var angle = deco.TryGetProperty("angle", out var a) ? a.GetSingle() : 0f;
            // Read from the last step back: the anchor is moved to zero, the picture turns around
            // it, and the anchor is put at the glass position. An anchor of (10, 40) placed at
            // (128, 60) lands on (128, 60) whatever the angle, so changing the order would make
            // the picture swing away.
            var m = origin.PreConcat(SKMatrix.CreateTranslation(at[0].GetSingle(), at[1].GetSingle()))
                .PreConcat(SKMatrix.CreateRotationDegrees(angle))
                .PreConcat(SKMatrix.CreateTranslation(-anchor[0].GetSingle(), -anchor[1].GetSingle()));
            sheet.DrawAt(art.Get($"cocktails/{name}"), m);
        }
    }

    private void Weapons()
    {
        using var doc = Json("weapons/weapons.json");
        if (doc == null)
            return;
        var weapons = doc.RootElement.GetProperty("weapons").EnumerateArray().ToList();
        // GroupBy keeps tiers in the order they first appear in the file, and the weapons inside a
        // tier in file order.
        foreach (var tier in weapons.GroupBy(w => w.GetProperty("tier").GetString()))
        {
            sheet.Title($"Weapons: {tier.Key} (cross = pivot)");
            foreach (var weapon in tier)
            {
                var file = weapon.GetProperty("file").GetString()!;
                var name = weapon.GetProperty("name").GetString()!;
                var cell = sheet.Cell(140, 420, $"{weapon.GetProperty("index").GetInt32()}. {name}");
                // Weapon art is placed as 128 by 512 units. With 6 units free above and below, the
                // scale is 408 / 512, about 0.8, and moving left by 64 scaled units centres it on
                // the cell.
                var scale = (cell.Height - 12) / 512f;
                var left = cell.MidX - 64 * scale;
                sheet.DrawAt(art.Get($"weapons/{file}"), SKMatrix.CreateTranslation(left, cell.Top + 6).PreConcat(SKMatrix.CreateScale(scale, scale)));
                var pivotY = weapon.GetProperty("pivotY").GetSingle();
                // The pivot is measured down from the top of the art, so it needs the same scale
                // and margin as the picture. A pivotY of 256 puts the cross 6 + 204 = 210 below
                // the cell's top, its middle.
                sheet.Marker(cell.MidX, cell.Top + 6 + pivotY * scale);
            }
        }
        sheet.Title("Weapons at 64 px tall");
        foreach (var weapon in weapons)
        {
            // A 72-high cell less a pad of 4 above and below leaves the 64 named in the title.
            var file = weapon.GetProperty("file").GetString()!;
            sheet.Draw(art.Get($"weapons/{file}"), sheet.Cell(40, 72, ""), pad: 4);
        }
    }

    private void Interface()
    {
        sheet.Title("Interface: panel, buttons (normal, pressed), controls");
        sheet.Draw(art.Get("ui/panel"), sheet.Cell(260, 260, "panel"));
        var sliced = sheet.Cell(520, 260, "panel, nine-sliced 500x240");
        Sliced("panel", "ui/panel", SKRect.Create(sliced.Left + 10, sliced.Top + 10, 500, 240));
        var wide = sheet.Cell(420, 200, "button, nine-sliced 400x90, normal and pressed");
        Sliced("button", "ui/button_blue", SKRect.Create(wide.Left + 10, wide.Top + 5, 400, 90));
        Sliced("button", "ui/button_blue_pressed", SKRect.Create(wide.Left + 10, wide.Top + 105, 400, 90));
        foreach (var colour in Buttons)
        {
            var cell = sheet.Cell(200, 200, colour);
            sheet.Draw(art.Get($"ui/button_{colour}"), SKRect.Create(cell.Left, cell.Top, 200, 100));
            sheet.Draw(art.Get($"ui/button_{colour}_pressed"), SKRect.Create(cell.Left, cell.Top + 100, 200, 100));
        }
        sheet.NewRow();
        foreach (var name in new[]
                 {
                     "toggle_on", "toggle_off", "slider_track", "slider_fill", "slider_handle", "progress_bar_bg",
                     "progress_bar_fill", "checkpoint", "checkpoint_done", "star", "star_empty", "lock", "video", "coin",
                     "gift", "gift_open", "diamond", "countdown_ring", "countdown_dot", "item_frame", "item_frame_selected",
                     "damage_level_0", "damage_level_1", "damage_level_2", "reward_level_0", "reward_level_1",
                     "reward_level_2", "reward_level_3", "reward_level_4",
                 })
            sheet.Draw(art.Get($"ui/{name}"), sheet.Cell(160, 120, name));
        sheet.NewRow();
        var slider = sheet.Cell(520, 120, "slider at 60 %, progress at 35 % with checkpoints");
        Slider(slider);
        sheet.Title("Icons: alone, on a candy button, at 32 px");
        foreach (var icon in Icons)
        {
            var cell = sheet.Cell(120, 190, icon);
            sheet.Draw(art.Get($"ui/icon_{icon}"), SKRect.Create(cell.Left, cell.Top, 120, 90));
            // The index modulo 4 cycles through green, orange, blue and pink, so the fifth icon is
            // on green again.
            sheet.Draw(art.Get($"ui/button_{Buttons[Array.IndexOf(Icons, icon) % 4]}"), SKRect.Create(cell.Left + 4, cell.Top + 110, 76, 38), pad: 0);
            // Centred across the button, as 4 + 38 and 28 + 14 are both 42, but 3 units above its
            // middle.
            sheet.Draw(art.Get($"ui/icon_{icon}"), SKRect.Create(cell.Left + 28, cell.Top + 112, 28, 28), pad: 0);
            sheet.Draw(art.Get($"ui/icon_{icon}"), SKRect.Create(cell.Left + 84, cell.Top + 120, 32, 32), pad: 0);
        }
        sheet.Title("Window icon");
        sheet.Draw(art.Get("icon"), sheet.Cell(256, 256, "icon"));
        sheet.Draw(art.Get("icon"), sheet.Cell(64, 64, "64"), pad: 0);
        sheet.Draw(art.Get("icon"), sheet.Cell(32, 32, "32"), pad: 0);
    }

    /// <summary>Draws a picture stretched with its slice borders from ui.json, as the game's sliced image does.</summary>
    private void Sliced(string entry, string key, SKRect dest)
    {
        // Read again on each call, so an unreadable ui.json adds a problem for every sliced
        // picture.
        using var doc = Json("ui/ui.json");
        var picture = art.Get(key);
        if (doc == null || picture == null)
            return;
        var border = doc.RootElement.GetProperty(entry).GetProperty("border");
        // The borders are stored as left, bottom, right, top; reading them in another order would
        // cut the slices in the wrong places.
        float l = border[0].GetSingle(), b = border[1].GetSingle(), r = border[2].GetSingle(), t = border[3].GetSingle();
        var src = picture.CullRect;
        // Rasterise at twice the size so the stretched centre stays crisp on the sheet.
        const int k = 2;
        using var image = SKImage.FromPicture(picture, new SKSizeI((int)src.Width * k, (int)src.Height * k),
            SKMatrix.CreateScale(k, k));
        // The divisions are in pixels of the enlarged image. For a picture 100 wide with borders
        // of 20, they are 40 and 160 out of 200: the outer columns keep their size and the one
        // between stretches. Rows work the same way.
        var lattice = new SKLattice
        {
            XDivs = [(int)l * k, (int)(src.Width - r) * k],
            YDivs = [(int)t * k, (int)(src.Height - b) * k],
        };
        using var paint = new SKPaint { IsAntialias = true };
        // The target is doubled and the canvas halved, so a 500-wide panel is laid out at 1000 and
        // appears at 500. This brings the borders back to their own size; without it they would
        // come out twice as thick.
        var scaled = SKRect.Create(dest.Left * k, dest.Top * k, dest.Width * k, dest.Height * k);
        sheet.Canvas.Save();
        sheet.Canvas.Scale(1f / k);
        sheet.Canvas.DrawImageLattice(image, lattice, scaled, SKFilterMode.Linear, paint);
        sheet.Canvas.Restore();
    }

    private void Slider(SKRect cell)
    {
        var track = SKRect.Create(cell.Left + 10, cell.Top + 14, 500, 32);
        Sliced("slider_track", "ui/slider_track", track);
        // 300 of 500 is the 60 % in the label. The 56-wide handle is centred on that end by taking
        // off half its width, and on the track's height because 28 - 12 is half of 32.
        Sliced("slider_fill", "ui/slider_fill", SKRect.Create(track.Left, track.Top, 300, 32));
        sheet.Draw(art.Get("ui/slider_handle"), SKRect.Create(track.Left + 300 - 28, track.Top - 12, 56, 56), pad: 0);
        var bar = SKRect.Create(cell.Left + 10, cell.Top + 70, 500, 36);
        Sliced("progress_bar_bg", "ui/progress_bar_bg", bar);
        // 175 of 500 is 35 %. The checkpoints stand at 125, 250 and 375, a quarter, half and three
        // quarters along, so only the first has been passed and uses the done picture.
        Sliced("progress_bar_fill", "ui/progress_bar_fill", SKRect.Create(bar.Left, bar.Top, 175, 36));
        sheet.Draw(art.Get("ui/checkpoint_done"), SKRect.Create(bar.Left + 125 - 22, bar.Top - 4, 44, 44), pad: 0);
        sheet.Draw(art.Get("ui/checkpoint"), SKRect.Create(bar.Left + 250 - 22, bar.Top - 4, 44, 44), pad: 0);
        sheet.Draw(art.Get("ui/checkpoint"), SKRect.Create(bar.Left + 375 - 22, bar.Top - 4, 44, 44), pad: 0);
    }

    private void Folder(string folder, string title)
    {
        // The slash keeps out folders whose names merely begin with the same letters. An empty
        // result is recorded as a problem, which makes the run fail.
        var keys = art.Keys.Where(k => k.StartsWith(folder + "/", StringComparison.Ordinal)).ToList();
        if (keys.Count == 0)
        {
            Problems.Add($"{folder}: no art");
            return;
        }
        sheet.Title(title);
        foreach (var key in keys)
        {
            sheet.Draw(art.Get(key), sheet.Cell(200, 200, key[(folder.Length + 1)..], new SKColor(0xE8, 0x5A, 0x7A)));
        }
    }

    private void Rest()
    {
        // The list is fixed before drawing because each Get below takes its key out of Undrawn.
        // Files shown here are not counted as failures; they are ones no section or JSON entry
        // asked for.
        var rest = art.Undrawn.ToList();
        if (rest.Count == 0)
            return;
        sheet.Title("Other files");
        foreach (var key in rest)
            sheet.Draw(art.Get(key), sheet.Cell(200, 200, key));
    }
}
