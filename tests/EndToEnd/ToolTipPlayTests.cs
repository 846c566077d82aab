using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>Tooltips on the bag's items and the generals' cards, and the bag button's press clip, played through --play.</summary>
public class ToolTipPlayTests : GameServerPlay
{
    public ToolTipPlayTests() : base("tooltips") { }

    [Fact]
    public void Items_and_cards_show_their_tooltips_and_the_bag_button_sinks_when_pressed()
    {
        var run = PlayGame("tooltips.play");
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);

        // The press clip shrinks the button to 90 % while the finger is down.
        var rest = run.ButtonRect("city.json", "Bag");
        var pressed = run.ButtonRect("bag-pressed.json", "Bag");
        Assert.InRange(pressed.W, rest.W * 0.85, rest.W * 0.95);

        // The item's tooltip sits above the item that was tapped.
        Assert.Contains(run.Texts("bag-tooltip.json"), t => t.Contains("Qinggang Sword") && t.Contains("attack +20"));
        var tip = run.RectOf("bag-tooltip.json", "texts", "Panel_ToolTip/Box/Text");
        var slot = run.RectOf("bag-tooltip.json", "texts", "Slot1/Count");
        Assert.InRange(tip.X + tip.W / 2, slot.X + slot.W / 2 - 20, slot.X + slot.W / 2 + 20);
        Assert.True(tip.Y + tip.H < slot.Y, $"tooltip {tip} is not above the item {slot}");
        // The bag's hint names the tapped item.
        Assert.Contains("Qinggang Sword", run.Texts("bag-tooltip.json"));

        // The held card's tooltip names its general; the next press hid it.
        Assert.Contains(run.Texts("generals-tooltip.json"), t => t.Contains("Guan Yu") && t.Contains("Attack") && t.Contains("Level"));
        Assert.DoesNotContain(run.Texts("generals-after.json"), t => t.Contains("Attack") && t.Contains("\n"));
        if (!PlayRun.HasDisplay) return;

        // The pressed button is drawn darker than at rest.
        var before = run.Screenshot("city.png")[rest.X + 10, rest.Y + rest.H / 2];
        var during = run.Screenshot("bag-pressed.png")[pressed.X + 10, pressed.Y + pressed.H / 2];
        Assert.True(during.r < before.r - 20 && during.g < before.g - 20, $"pressed {during}, at rest {before}");
        // The tooltip's box is drawn where the dump says.
        var shot = run.Screenshot("generals-tooltip.png");
        var box = run.RectOf("generals-tooltip.json", "texts", "Panel_ToolTip/Box/Text");
        Assert.Contains(Enumerable.Range(box.X, box.W), x => { var p = shot[x, box.Y + box.H / 2]; return p.r > 200 && p.g > 190; });
    }
}
