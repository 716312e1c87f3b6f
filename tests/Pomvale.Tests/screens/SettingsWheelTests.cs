/*
 * Turns the mouse wheel over the open settings list and reads how far its content moves. One notch
 * must move about a row, and large turns must stop at both ends.
 */
using System.Numerics;
using Pomvale.Engine;
using Pomvale.Tests.Play;
using Pomvale.UI;

namespace Pomvale.Tests.Screens;

public class SettingsWheelTests
{
    [Fact]
    public void The_wheel_over_the_settings_list_scrolls_it_a_row_a_notch_between_its_ends()
    {
        using var field = new PlayField();
        Assert.True(field.WaitForMenu());
        field.Interface.settings.Show();
        Assert.True(field.RunUntil(() => field.Interface.settings.Status == UIAnimStatus.IsShow, 5));
        var scroll = field.UiScene.Find("UI/Popups/Settings/Panel/Scroll")!.GetComponent<ScrollRect>()!;
        var content = scroll.content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        scroll.viewRect!.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the visible
        // area.
        var over = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        var top = content.anchoredPosition.Y;

        // Pushes one wheel event and steps a frame, since the list moves only when input is
        // processed.
        float Turn(float notches)
        {
            field.World.Input.PushScroll(over, notches);
            field.Host.Step();
            return content.anchoredPosition.Y;
        }

        var row = Turn(-1f) - top;
        Assert.InRange(row, 40f, 200f);
        // A hundred notches overshoot the list, so the position must be held at the end, where the
        // normalized value is 0.
        Turn(-100f);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(top, Turn(100f), 3);
    }
}
