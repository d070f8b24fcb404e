using System.Collections;
using System.Globalization;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.UI;
using Vaultline.Game.Profile;
using Vaultline.Game.Race;

namespace Vaultline.Game.Screens;

/// <summary>
/// The screens controller of a level, on the entity tagged "MainCanvas": the start screen while the runners wait,
/// the playing screen during the race, the finish screen after it, the level list and the buttons that leave the
/// level. The race start and the finish screen live in their own files of this class.
/// </summary>
public sealed partial class UIOperations : Component, IFinishScreen
{
    public const string CanvasTag = "MainCanvas";
    public const string DisplayingLevels = "DisplayingLevels";

    public const int MaxLevel = 100;

    public Entity? StartScreen;
    public Entity? PlayingScreen;
    public Entity? FinishScreen;
    public int thisLevel;
    public UIText? levelText;
    public UIText? timeText;
    public Entity? newBestTime;
    public UIText? finalTimeText;
    public Animator? anim;
    public Transform? contentLevels;
    public string? prefabLevelUnlocked;
    public string? prefabLevelLocked;
    public string? prefabLevelCurrent;

    /// <summary>The theme colour of each level (index 0 for level 1), shown on its item in the level list.</summary>
    public Engine.Rendering.Color[]? levelColors;
    public RectTransform? ComingSoonObj;
    public UIText? playerPlace;
    public UIText? finishNxtLvl;
    public UIText? twoCharFinish;

    private static readonly WaitForSeconds ComingSoonHold = new(1.5f);
    private Routine? comingSoonRun;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Start()
    {
        thisLevel = LevelNumberOf(Runtime.ActiveSceneName);
        if (levelText != null) levelText.Text = "LEVEL " + thisLevel.ToString(CultureInfo.InvariantCulture);
        InstantiateLevels(ProfileStorage.Load(Runtime));
    }

    /// <summary>The decimal number that ends a scene's name ("New Level 12" gives 12); 0 when it ends in none.</summary>
    public static int LevelNumberOf(string sceneName)
    {
        int start = sceneName.Length;
        while (start > 0 && char.IsAsciiDigit(sceneName[start - 1])) start--;
        if (start == sceneName.Length) return 0;
        return int.TryParse(sceneName.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public void Replay()
    {
        Adverts.HideBanner(Runtime);
        SceneRoute.LoadLevel(Runtime, Runtime.ActiveSceneIndex);
    }

    public void NextLevel()
    {
        if (thisLevel >= MaxLevel)
        {
            // There is no level after the last one: play it again.
            Replay();
            return;
        }
        Adverts.HideBanner(Runtime);
        SceneRoute.LoadLevel(Runtime, LevelName(thisLevel + 1));
    }

    public void ShowShopScene()
    {
        Adverts.ShowBanner(Runtime);
        Adverts.ShowInterstitial(Runtime);
        SceneRoute.LoadLevel(Runtime, "Shop");
    }

    /// <summary>Forgets all progress: the player's profile becomes the default record, on disk too, and level 1 loads.</summary>
    public void ResetButton()
    {
        Adverts.HideBanner(Runtime);
        var fresh = new Data();
        var profile = PlayerProfile();
        if (profile != null) profile.data = fresh;
        ProfileStorage.Save(Runtime, fresh);
        SceneRoute.LoadLevel(Runtime, LevelName(1));
    }

    public void MultiplayerButton() => SceneRoute.DisconnectAndLoad(Runtime, "MenuMulti");

    public void DisplayLevels() => anim?.SetBool(DisplayingLevels, true);

    public void HideLevels() => anim?.SetBool(DisplayingLevels, false);

    public void DisableItem(Entity go) => go.SetActive(false);

    public void EnableItem(Entity go) => go.SetActive(true);

    /// <summary>Shows the coming-soon banner for a moment; a second press starts the moment over.</summary>
    public void ComingSoon()
    {
        StopRoutine(comingSoonRun);
        // A tween of the run just stopped would fight the new one over the same coordinate.
        if (ComingSoonObj != null) Runtime.Tweens.Kill(ComingSoonObj);
        comingSoonRun = StartRoutine(comingSoonAnimate());
    }

    private IEnumerator comingSoonAnimate()
    {
        if (ComingSoonObj == null) yield break;
        Runtime.Tweens.MoveY(ComingSoonObj, 300f, 0.25f, local: true);
        yield return ComingSoonHold;
        Runtime.Tweens.MoveY(ComingSoonObj, 480f, 0.2f, local: true);
    }

    public static string LevelName(int level) => "New Level " + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's runner, held by <see cref="MyPlayer"/> on the main camera.</summary>
    private Entity? PlayerRunner()
    {
        var player = Camera.Main(Runtime)?.GetComponent<MyPlayer>()?.player;
        return player is { IsAlive: true } ? player : null;
    }
}
