/*
 * Checks how the "coming soon" banner and a few neighbouring screen operations of a level behave
 * as time passes. The constructor opens level 2 with two levels unlocked; each test then calls a
 * screen operation or clicks an item, ticks the world by seconds and looks at the result, reading
 * the banner's height through Y. A height of 480 is hidden and 300 is fully down, so a value
 * strictly between the two means the banner is moving.
 */
using Vaultline.Engine.UI;
using Vaultline.Game.Screens;
using Vaultline.Game.Tests.Profile;

namespace Vaultline.Game.Tests.Screens;

public sealed class ComingSoonTests : IDisposable
{
    private readonly LevelWorld level = new(startUp: false);

    public ComingSoonTests() => level.Open(2, ProfileAssert.Progressed(2));

    public void Dispose() => level.Dispose();

    private float Y => level.Screens.ComingSoonObj!.AnchoredPosition.Y;

    [Fact]
    public void TheBanner_ComesDown_Stays_AndGoesBackUp()
    {
        Assert.Equal(LevelScreens.ComingSoonHiddenY, Y);

        level.Screens.ComingSoon();
        level.TickSeconds(0.1f);
        Assert.InRange(Y, 300.01f, 479.99f);
        level.TickSeconds(0.2f);
        Assert.Equal(300f, Y, 3);
        // The stay is counted from the press, while the banner is still coming down.
        level.TickSeconds(1.15f);
        Assert.Equal(300f, Y, 3);
        // The last check was 1.45 s after the press; this one is at 1.55 s, just past the 1.5 s
        // stay, so the banner must have left 300 without having reached 480 yet.
        level.TickSeconds(0.1f);
        Assert.InRange(Y, 300.01f, 479.99f);
        level.TickSeconds(0.2f);
        Assert.Equal(480f, Y, 3);
    }

    [Fact]
    public void PressedAgainWithinItsStay_ItGoesBackUp1Point5SecondsAfterTheSecondPress()
    {
        level.Screens.ComingSoon();
        level.TickSeconds(1f);
        level.Screens.ComingSoon();

        // The first run would have sent it back up 0.5 s from now; the second holds it down for 1.5 s from its press.
        level.TickSeconds(1.45f);
        Assert.Equal(300f, Y, 3);
        level.TickSeconds(0.3f);
        Assert.Equal(480f, Y, 3);
    }

    [Fact]
    public void PressedWhileGoingBackUp_ItComesStraightDownAgain()
    {
        level.Screens.ComingSoon();
        level.TickSeconds(1.6f);
        Assert.InRange(Y, 300.01f, 479.99f);

        level.Screens.ComingSoon();
        level.TickSeconds(0.3f);
        Assert.Equal(300f, Y, 3);
        // This is 1.3 s after the second press, still inside a full stay of its own, so the
        // interrupted way up must not resume.
        level.TickSeconds(1f);
        Assert.Equal(300f, Y, 3);
    }

    [Fact]
    public void ALockedItemOfTheList_ShowsTheBanner_AndLoadsNothing()
    {
        // Children count from 0, so this is level 6, beyond the two unlocked levels.
        var locked = level.Screens.contentLevels!.GetChild(5).Entity;
        Assert.Equal(LevelItemTemplates.Locked, locked.Name);

        locked.GetComponent<UIButton>()!.Click();
        level.TickSeconds(0.3f);

        Assert.Equal(300f, Y, 3);
        Assert.False(level.Runtime.IsSceneLoadPending);
        Assert.Equal("New Level 2", level.Runtime.ActiveSceneName);
    }

    [Fact]
    public void EnableItemAndDisableItem_SwitchTheGivenEntity()
    {
        var badge = level.Screens.newBestTime!;
        level.Screens.EnableItem(badge);
        Assert.True(badge.ActiveSelf);
        level.Screens.DisableItem(badge);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void DisplayAndHideLevels_SetTheListFlag_AndTheListOpensOnScreen()
    {
        var panel = level.Find(LevelListAnimator.PanelJoint).GetComponent<RectTransform>()!;
        Assert.True(panel.GetScreenRect().IsEmpty);

        level.Screens.DisplayLevels();
        // The flag changes the animation, not the panel itself, so the panel gets half a second to
        // open before its width is measured.
        level.TickSeconds(0.5f);
        Assert.True(level.Screens.anim!.GetBool(UIOperations.DisplayingLevels));
        Assert.Equal(1080f, panel.GetScreenRect().Width, 1);

        level.Screens.HideLevels();
        level.TickSeconds(0.5f);
        Assert.False(level.Screens.anim.GetBool(UIOperations.DisplayingLevels));
        Assert.True(panel.GetScreenRect().IsEmpty);
    }
}
