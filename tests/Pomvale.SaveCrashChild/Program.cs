using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.SaveCrashChild;

public static class Program
{
    /// <summary>Args: data folder, first level. Saves profiles of alternating size, reporting each finished save.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var level)) return 2;
        DataFolder.Path = args[0];
        Log.ToConsole = false;
        var stdout = Console.Out;
        for (; ; level++)
        {
            var d = new GameData();
            d.user!.level = level;
            var items = level % 2 == 0 ? 20000 : 3;  // a shorter profile after a longer one, and back
            for (int i = 0; i < items; i++) d.weapons!.Add(new ItemSave { id = "weapon_" + i + "_" + level, isUnlocked = true, count = i });
            FileExtend.SaveData("GameData", d);
            stdout.WriteLine("saved " + level);
            stdout.Flush();
        }
    }
}
