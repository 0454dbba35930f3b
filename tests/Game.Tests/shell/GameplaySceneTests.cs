/*
 * Plays the game's real scenes in a headless host: start-up, the zoo's screens and their order in
 * front of each other, saving and loading, the back key, the test menu and the camera's guided
 * moves. A test starts a host through the scene fixture, loads a scene and then advances time by
 * hand, since popups, fades and saves need frames to take effect. Tests about restarts dispose one
 * host and start another on the fixture's same data folder, so what the first run wrote is what
 * the second one loads. The zoo is reached through static instances such as ZooMenu and
 * GamePlayer, which have to be fetched anew after a scene is loaded.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;
using Xunit;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The game's own scenes in the headless host: splash into the zoo, its screens, settings kept across runs.</summary>
public sealed class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// Holds the data folder for the length of one test, which is what lets two hosts started one
    /// after the other share a save.
    /// </summary>
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Start() => _scene.Start();

    /// <summary>
    /// The order of the list matters because scenes are also loaded by index: 0 has to be the
    /// splash. The tool scenes can still be found by name but carry index -1, so they have no place
    /// in the list.
    /// </summary>
    [Fact]
    public void TheBuildListRunsSplashZooMinigamesPettingParadeWithTheToolScenesByNameOnly()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Context.Scenes);
        var store = host.Context.Scenes;
        Assert.Equal(["Splash", "Gameplay", "RunnerRace", "Crane", "AnimalsCount", "AnimalsDistinct", "Petting", "AnimalParade"],
            store.BuildList.Select(d => d.Name));
        Assert.Equal(GameScenes.AnimalsDistinctIndex, store.BuildList.Single(d => d.Name == GameScenes.AnimalsDistinct).BuildIndex);
        foreach (var name in new[] { ShowcaseScene.Name, GalleryScene.Name, RescuePreviewScene.Name, ZooPreviewScene.Name, ArcadePreviewScene.Name })
            Assert.Equal(-1, store.Resolve(name).BuildIndex);
    }

    /// <summary>
    /// The hooks are static and would outlive the scene's objects. If they stayed set, code in
    /// another scene could call into a zoo that is gone.
    /// </summary>
    [Fact]
    public void WhatTheZooSceneHooksUpEndsWhenTheZooIsLeftAndThePendingRewardsStay()
    {
        using var host = Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        Assert.NotNull(ZooBoard.HabitatPopupOpener);
        Assert.NotNull(CameraControl.EntranceFocus);
        Assert.NotNull(RewardedAdsButton.ShowConfirmationPopup);
        Assert.True(GamePlayer.HasInstance);
        // Rewards waiting to be paid are static too, but they have to survive the change of scene,
        // unlike the hooks.
        GamePlayer.CachedCurrency[Currency.TICKET] = 3;

        host.LoadScene(SplashScene.Name);
        host.Step();
        Assert.Null(ZooBoard.HabitatPopupOpener);
        Assert.Null(CameraControl.EntranceFocus);
        Assert.Null(RewardedAdsButton.ShowConfirmationPopup);
        Assert.False(GamePlayer.HasInstance);
        Assert.Equal(3, GamePlayer.CachedCurrency[Currency.TICKET]);
    }

    [Fact]
    public void OnAFirstPlayThePrivacyNoticeStaysInFrontOfTheWaitingWelcomeUntilItCloses()
    {
        using var host = Start();
        host.LoadScene(GameplayScene.Name);
        host.RunFor(1f);
        var menu = ZooMenu.Instance!;
        var privacy = menu.popups[(int)PopupEnum.PrivacyPolicy]!;
        var welcome = menu.Menu(MenuEnum.PreMenu)!;
        // Both objects are active at the same time, so the active flag alone does not tell which
        // one is on screen; IsWaiting does.
        Assert.True(privacy.ActiveSelf && welcome.ActiveSelf);
        Assert.True(welcome.GetComponent<PopupMotion>()!.IsWaiting);
        // The back key and the taps go to the notice, the one on screen.
        Assert.True(menu.FrontEscapeButton()!.Transform.IsChildOf(privacy.Transform));
        // Hiding plays a closing motion, so the notice turns inactive, and the welcome stops
        // waiting, only after some time has run.
        PopupMotion.Hide(privacy);
        host.RunFor(1f);
        Assert.False(privacy.ActiveSelf);
        Assert.False(welcome.GetComponent<PopupMotion>()!.IsWaiting);
        Assert.True(menu.FrontEscapeButton()!.Transform.IsChildOf(welcome.Transform));
    }

    [Fact]
    public void TheSplashFadesIntoTheZooWithEveryScreenInPlace()
    {
        using var host = Start();
        Assert.Equal(["Splash", "Gameplay"], host.Context.Scenes.BuildList.Take(2).Select(d => d.Name));
        host.LoadScene(0);
        // The splash moves on by itself. The limits here and on the next line are host time, so a
        // hang ends as a failed assertion.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameplayScene.Name, 6f));
        Assert.True(host.RunUntil(() => !Fade.Instance.IsLoading, 3f));

        var menu = ZooMenu.Instance!;
        // The popup and menu arrays are indexed by their enums, and a screen that was not built
        // leaves a null in its place.
        foreach (var p in new[] { PopupEnum.Warning, PopupEnum.Question, PopupEnum.Reward, PopupEnum.OfflineEarnings, PopupEnum.PrivacyPolicy, PopupEnum.OutOfMoney, PopupEnum.AD, PopupEnum.Info })
            Assert.NotNull(menu.popups[(int)p]);
        foreach (var m in new[] { MenuEnum.Options, MenuEnum.Credits, MenuEnum.PreMenu })
            Assert.NotNull(menu.menus[(int)m]);
        Assert.True(menu.mainMenu!.ActiveSelf);
        // The heads-up screen fades back in whenever it is shown again (after the rescue screen, an arrival).
        var hud = menu.mainMenu.GetComponent<CanvasGroup>()!;
        // Switching off and on restarts the fade at once: alpha is 0 before any frame runs and 1
        // after 0.3 seconds.
        menu.mainMenu.SetActive(false);
        menu.mainMenu.SetActive(true);
        Assert.Equal(0f, hud.Alpha, 3);
        host.RunFor(0.3f);
        Assert.Equal(1f, hud.Alpha, 3);
        Assert.Same(menu.Get<PopupOfflineEarnings>(PopupEnum.OfflineEarnings), GamePlayer.Instance.OfflineEarningsView);
        Assert.NotNull(CurrencyCounter.Instance);
        Assert.NotNull(CameraControl.control);
        // A first play shows the privacy notice, and the first entry the pre-menu: the notice comes first,
        // the welcome waiting behind it out of sight; its OK lets the welcome open, and play dismisses that.
        var pre = menu.Menu(MenuEnum.PreMenu)!;
        var privacy = menu.popups[(int)PopupEnum.PrivacyPolicy]!;
        Assert.True(pre.ActiveSelf);
        Assert.True(privacy.ActiveSelf);
        Assert.True(pre.GetComponent<PopupMotion>()!.IsWaiting);
        // Waiting means active but fully transparent, which is why the alpha is checked as well.
        Assert.Equal(0f, pre.GetComponent<CanvasGroup>()!.Alpha);
        var ok = privacy.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Shell/Ok");
        // A real tap at the button's place on screen, so it would miss if the waiting welcome
        // caught the touch.
        host.Tap(((RectTransform)ok.Transform).ScreenRect.Center);
        host.RunFor(0.5f);
        Assert.False(privacy.ActiveSelf);
        Assert.True(pre.ActiveSelf);
        Assert.Equal(1f, pre.GetComponent<CanvasGroup>()!.Alpha, 3);
        pre.GetComponent<PreMenu>()!.Close();
        // A closing popup stays active until its animation ends, so the wait is the animation's
        // length with a small margin.
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        Assert.False(menu.AnyOpen);

        // A drag over the zoo pans the camera, and it glides on after a flick; the wheel zooms. A first play
        // gets these gestures once its tutorial is over.
        GamePlayer.PlayerDataSource.Data.TutorialFinished = true;
        var cam = Camera.Main!;
        var start = cam.Transform.Position;
        // Dragging to the left moves the camera to the right, as if the ground were pulled along.
        // The release comes without a pause, so the camera still moves in the frames that follow.
        host.Drag(new System.Numerics.Vector2(700, 900), new System.Numerics.Vector2(500, 900), frames: 6);
        Assert.True(cam.Transform.Position.X > start.X + 1f);
        var released = cam.Transform.Position;
        host.Step(5);
        Assert.True(cam.Transform.Position.X > released.X);
        float size = cam.OrthographicSize;
        host.Scroll(2);
        host.RunFor(1f);
        Assert.True(cam.OrthographicSize < size - 1f);

        // Without the development switch there is no test menu: F9 opens nothing.
        Assert.Null(EngineObject.FindFirstObjectOfType<TestMenuKey>());
        host.PressKey(KeyCode.F9);
        Assert.False(menu.AnyOpen);
        // A popup closes again with the back key.
        menu.Popup(PopupEnum.Warning)!.GetComponent<PopupWarning>()!.Show("Hello");
        Assert.True(menu.AnyOpen);
        host.PressKey(KeyCode.Escape);
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        Assert.False(menu.AnyOpen);
    }

    /// <summary>
    /// Changes three settings in a first run and expects them in a second one that shares only the
    /// data folder.
    /// </summary>
    [Fact]
    public void SettingsAreRememberedAcrossARestart()
    {
        string language;
        bool vibration;
        using (var host = Start())
        {
            host.LoadScene(GameplayScene.Name);
            host.Step(2);
            var options = ZooMenu.Instance!.Menu(MenuEnum.Options)!;
            options.SetActive(true);
            host.Step();
            var screen = options.GetComponent<SettingsScreen>()!;
            Assert.True(screen.m_Music!.IsOn);
            Assert.Equal("English", screen.m_LanguageName!.Value);
            screen.m_Music.IsOn = false;
            // Takes the opposite of whatever the switch showed, so the test does not depend on its
            // default.
            vibration = !screen.m_Vibration!.IsOn;
            screen.m_Vibration.IsOn = vibration;
            screen.Next();
            language = LocalizationManager.CurrentLanguage;
            Assert.NotEqual("English", language);
            Assert.Equal(LocalizationManager.GetTranslation("Shell/LanguageName"), screen.m_LanguageName.Value);
            // Guards the line above, which would also pass if the label had stayed English along
            // with the language.
            Assert.NotEqual("English", screen.m_LanguageName.Value);
            // Leaving the zoo saves the record (saves are at least a second apart).
            host.RunFor(1.5f);
            host.Context.Scenes.Load(host.Context.Scenes.Resolve(SplashScene.Name));
            host.Step(2);
            // Quitting waits for the save to be on disk.
            host.Quit();
        }
        using (var host = Start())
        {
            host.LoadScene(SplashScene.Name);
            // The language is already back on the splash, before the zoo is loaded.
            Assert.Equal(language, LocalizationManager.CurrentLanguage);
            host.LoadScene(GameplayScene.Name);
            host.Step(2);
            // A later start keeps the privacy notice hidden, so the welcome opens at once.
            var menu = ZooMenu.Instance!;
            Assert.False(menu.popups[(int)PopupEnum.PrivacyPolicy]!.ActiveSelf);
            var pre = menu.Menu(MenuEnum.PreMenu)!;
            Assert.False(pre.GetComponent<PopupMotion>()!.IsWaiting);
            host.RunFor(0.4f);
            Assert.Equal(1f, pre.GetComponent<CanvasGroup>()!.Alpha, 3);
            var options = ZooMenu.Instance!.Menu(MenuEnum.Options)!;
            options.SetActive(true);
            host.Step();
            var screen = options.GetComponent<SettingsScreen>()!;
            // Shows that the values below come from a save that was read and not from a fresh
            // record.
            Assert.Equal(SaveLoadOutcome.Loaded, PlayerDataHandler.LastLoadOutcome);
            Assert.False(screen.m_Music!.IsOn);
            Assert.Equal(vibration, screen.m_Vibration!.IsOn);
        }
    }

    /// <summary>
    /// Writes a good save in a first run, overwrites it with text that is no save, and starts
    /// again.
    /// </summary>
    [Fact]
    public void ADamagedSaveIsToldOnceInTheZoosWarningPopup()
    {
        using (var host = Start())
        {
            host.LoadScene(GameplayScene.Name);
            // Saves keep at least a second between them, so the wait makes sure the explicit one
            // is not held back.
            host.RunFor(1.5f);
            PlayerDataHandler.Instance.Save();
            host.Quit();
        }
        File.WriteAllText(Path.Combine(_scene.DataDir, "playerInfo.dat"), "not a save");
        using (var host = Start())
        {
            host.LoadScene(GameplayScene.Name);
            host.Step(2);
            var outcome = PlayerDataHandler.LastLoadOutcome;
            // Whether a backup exists decides between the two outcomes. Both are accepted, and the
            // expected message is chosen to match.
            Assert.True(outcome is SaveLoadOutcome.RestoredBackup or SaveLoadOutcome.DamagedStartedNew, outcome.ToString());
            string term = outcome == SaveLoadOutcome.RestoredBackup ? PlayerDataHandler.SaveRestoredTerm : PlayerDataHandler.SaveLostTerm;
            var menu = ZooMenu.Instance!;
            var warning = menu.popups[(int)PopupEnum.Warning]!;
            Assert.True(warning.ActiveSelf);
            string text = LocalizationManager.GetTranslation(term);
            // A missing translation would give back the term itself, and the popup would then show
            // a key instead of a sentence.
            Assert.NotEqual(term, text);
            Assert.Equal(text, warning.GetComponent<PopupWarning>()!.message!.text);
            // Told once: the zoo opened again in the same run does not repeat it.
            host.LoadScene(GameplayScene.Name);
            host.Step(2);
            Assert.False(ZooMenu.Instance!.popups[(int)PopupEnum.Warning]!.ActiveSelf);
        }
    }

    /// <summary>
    /// Asserts that the popup is showing before handing it out, because its object and last message
    /// exist while it is hidden as well.
    /// </summary>
    private static PopupWarning ShownWarning()
    {
        var warning = ZooMenu.Instance!.popups[(int)PopupEnum.Warning]!;
        Assert.True(warning.ActiveSelf);
        return warning.GetComponent<PopupWarning>()!;
    }

    [Fact]
    public void ASaveThatFailsIsToldInTheZoosWarningPopup()
    {
        using var host = Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        var handler = PlayerDataHandler.Instance;
        // Makes the next write to disk fail from inside the store, as a full disk would.
        handler.Store.BeforeFileWrite = _ => throw new IOException("No space left on device");
        host.RunFor(1.5f);
        handler.Save();
        // The write does not finish within Save, so the test waits for it and then runs two frames
        // in which the failure can reach the popup.
        handler.WaitForSave();
        host.Step(2);
        var warning = ShownWarning();
        Assert.Equal(LocalizationManager.GetTranslation(PlayerDataHandler.SaveFailedTerm), warning.message!.text);
        Assert.NotEqual(PlayerDataHandler.SaveFailedTerm, warning.message!.text);
        warning.Ok();
        host.RunFor(1f);
        // A failed save is only reported: after OK the game goes on, whereas a wrong pass phrase
        // closes it.
        Assert.True(host.Running);
        // Taken out before the host is disposed, so that a save made on the way out can be
        // written.
        handler.Store.BeforeFileWrite = null;
    }

    /// <summary>
    /// The first run saves without a pass phrase file. The second finds one that does not fit the
    /// save, and must leave the player's files exactly as they are.
    /// </summary>
    [Fact]
    public void AWrongPassPhraseIsToldAndTheGameClosesWithoutSaving()
    {
        using (var host = Start())
        {
            host.LoadScene(GameplayScene.Name);
            host.RunFor(1.5f);
            PlayerDataHandler.Instance.Save();
            host.Quit();
        }
        File.WriteAllText(Path.Combine(_scene.DataDir, SavePassPhrase.SettingsFileName), "{\"passPhrase\":\"mistyped\"}");
        // Taken after the settings file is written, so that file has to stay unchanged too.
        // Analytics, logs and notifications are left out because a run may write them for reasons
        // of its own.
        var before = Directory.GetFiles(_scene.DataDir, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("analytics") && !f.EndsWith(".log") && !f.Contains("notification"))
            .ToDictionary(f => f, File.ReadAllBytes);
        using (var host = Start())
        {
            host.LoadScene(GameplayScene.Name);
            host.Step(2);
            Assert.Equal(SaveLoadOutcome.WrongPassPhrase, PlayerDataHandler.LastLoadOutcome);
            var warning = ShownWarning();
            Assert.Equal(LocalizationManager.GetTranslation(PlayerDataHandler.WrongPassPhraseTerm), warning.message!.text);
            // Longer than the least time between two saves, so a save that was wrongly allowed
            // would have the chance to happen and be caught.
            host.RunFor(2f);
            warning.Ok();
            host.RunFor(1f);
            Assert.False(host.Running);
        }
        // Reading a file that has disappeared throws, so a deleted save fails here as surely as a
        // changed one.
        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Waits out the closing animation, since a layer that is still closing counts as active and
    /// the assertions that follow would see it as open.
    /// </summary>
    private static void Back(HeadlessHost host)
    {
        host.PressKey(KeyCode.Escape);
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
    }

    /// <summary>
    /// After each press two things are checked where layers are stacked: the front one has gone and
    /// the one beneath it is still there.
    /// </summary>
    [Fact]
    public void TheBackKeyClosesOnlyTheFrontLayerOnEveryScreen()
    {
        using var host = Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        var menu = ZooMenu.Instance!;
        Assert.False(menu.AnyOpen);

        // Settings, then its credits: one press closes the credits, the next the settings.
        var options = menu.Menu(MenuEnum.Options)!;
        var credits = menu.Menu(MenuEnum.Credits)!;
        options.SetActive(true);
        host.Step();
        credits.SetActive(true);
        host.RunFor(0.4f);
        Back(host);
        Assert.False(credits.ActiveSelf);
        Assert.True(options.ActiveSelf);
        Back(host);
        Assert.False(options.ActiveSelf);

        // The rescue screen: the chances popup first, then the saucers back to the continents, then the screen.
        var rescue = RescueScreenController.Instance;
        GamePlayer.Instance.OpenRescueScreen();
        host.RunFor(0.5f);
        // Selecting a continent adds the second layer, its saucers; the chances popup opened below
        // is the third.
        rescue.SelectContinent(GamePlayer.Instance.m_AllContinents[0]);
        host.RunFor(0.5f);
        var chances = EngineObject.FindFirstObjectOfType<UFOPopup>()!;
        chances.Open();
        host.RunFor(0.4f);
        Assert.True(chances.m_Popup!.ActiveSelf);
        Back(host);
        Assert.False(chances.m_Popup.ActiveSelf);
        Assert.NotNull(rescue.SelectedContinent);
        Back(host);
        Assert.True(rescue.IsOpen);
        // The second press only clears the selection and the screen stays open. Not until the
        // third does the screen close.
        Assert.Null(rescue.SelectedContinent);
        Back(host);
        Assert.False(rescue.IsOpen);

        // The habitat popup.
        var habitat = menu.popups[(int)PopupEnum.Habitat]!;
        habitat.SetActive(true);
        host.RunFor(0.4f);
        Back(host);
        Assert.False(habitat.ActiveSelf);

        // The library and its details.
        var library = EngineObject.FindFirstObjectOfType<LibraryScreen>(includeInactive: true)!;
        library.GameObject.SetActive(true);
        host.Step();
        library.m_Info!.GameObject.SetActive(true);
        host.RunFor(0.4f);
        Back(host);
        Assert.False(library.m_Info.GameObject.ActiveSelf);
        Assert.True(library.GameObject.ActiveSelf);
        Back(host);
        Assert.False(library.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheTestMenuOpensOnlyBehindTheDevelopmentSwitchAndPaysNothing()
    {
        using var host = Start();
        // Set before the scene is loaded, because the key that opens the menu is created with the
        // scene or not at all.
        TestMenuSwitch.Requested = true;
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        var testMenu = EngineObject.FindFirstObjectOfType<TestMenuKey>()!.m_Panel!;
        host.PressKey(KeyCode.F9);
        Assert.True(testMenu.ActiveSelf);
        host.RunFor(0.4f);
        var data = GamePlayer.PlayerDataSource.Data;
        double coins = data.Coins;
        // Flying coins flies them and pays nothing into the record.
        var fly = testMenu.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Shell/DebugFly");
        fly.OnClick.Invoke();
        host.RunFor(3f);
        // The log line proves that the button did its work; unchanged coins alone would also be
        // seen if nothing had happened.
        Assert.True(host.Logged("Test menu: coins flown"));
        Assert.Equal(coins, data.Coins);
        Assert.False(testMenu.ActiveSelf);
        // F9 opens and closes it.
        host.PressKey(KeyCode.F9);
        Assert.True(testMenu.ActiveSelf);
        host.PressKey(KeyCode.F9);
        // Closing begins with the key press, but the panel stays active until the animation has
        // ended.
        Assert.True(testMenu.GetComponent<PopupMotion>()!.IsClosing);
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        Assert.False(testMenu.ActiveSelf);
    }

    /// <summary>
    /// The switch alone is not enough: the player's own folder is refused even when the menu is
    /// requested, and a trailing slash does not make it count as another folder.
    /// </summary>
    [Theory]
    [InlineData(false, "/tmp/throwaway", false)]
    [InlineData(true, "/tmp/throwaway", true)]
    [InlineData(true, "/home/p/.local/share/comet-menagerie", false)]
    [InlineData(true, "/home/p/.local/share/comet-menagerie/", false)]
    public void TheTestMenuNeedsTheSwitchAndAFolderOtherThanThePlayersOwn(bool requested, string folder, bool allowed) =>
        Assert.Equal(allowed, TestMenuSwitch.Allowed(requested, folder, "/home/p/.local/share/comet-menagerie"));

    [Fact]
    public void TheMaintenanceReminderGlidesToTheDirtyHabitatAndHomeGlidesBackToTheCentre()
    {
        using var host = Start();
        host.LoadScene(GameplayScene.Name);
        host.Step(2);
        GameSceneFixture.CloseFirstPlayScreens();
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        host.RunFor(PopupAnimations.CloseLength + 0.1f);
        var animal = GamePlayer.Instance.m_AllContinents[0].animals[0];
        GamePlayer.Instance.AcquireAnimal(animal, null);
        var mainMenu = ZooMenu.Instance!.mainMenu!;
        // The main menu is hidden while the new animal arrives, so its return marks the end. The
        // limit of 20 seconds turns a stuck arrival into a failure with a message.
        Assert.True(host.RunUntil(() => mainMenu.ActiveInHierarchy, 20f), "the arrival ends");
        // The animal was acquired without naming a slot, so the one it landed in is looked up.
        var slot = data[0].buildings.FindIndex(b => b.Animal is not null);
        // Thirty days without care makes the habitat overdue; the menu picks that up in the frames
        // that follow.
        data[0].buildings[slot].LastMaintenance = Clock.UtcNow.AddDays(-30);
        host.Step(2);
        var menu = ZooMenu.Instance!.mainMenu!.GetComponent<MainMenu>()!;
        Assert.NotEmpty(menu.requiredMaintenance);
        Assert.True(menu.m_MaintenanceIcon!.ActiveSelf);

        // Pan away, then press the reminder: the camera glides to the habitat's focus point within a second.
        var cam = Camera.Main!;
        var centre = CameraControl.EntranceFocus!()!.Value;
        // Starts 20 units to the side, so that arriving at the target takes a movement that can be
        // seen.
        cam.Transform.Position = centre + new System.Numerics.Vector3(20, 0, 0);
        var target = Zoo.Instance!.GetInteractiveBuilding(new BuildingReference(0, slot)).CameraFocusPoint;
        var broom = menu.m_MaintenanceIcon.GetComponent<Button>()!;
        host.Tap(((RectTransform)broom.Transform).ScreenRect.Center);
        host.Step(10);
        // Still on its way after ten frames, which rules out a jump. Later the position must match
        // exactly and not merely come close.
        Assert.NotEqual(target, cam.Transform.Position);
        host.RunFor(1.2f);
        Assert.Equal(target, cam.Transform.Position);

        // Home glides back to the centre; so does the centre button.
        host.PressKey(KeyCode.Home);
        host.RunFor(1f);
        Assert.Equal(centre, cam.Transform.Position);
        // Puts the camera back on the habitat directly, so the button has the same way to go as
        // the key had.
        cam.Transform.Position = target;
        Assert.True(menu.m_CentreButton!.ActiveSelf);
        host.Tap(((RectTransform)menu.m_CentreButton.Transform).ScreenRect.Center);
        host.RunFor(1f);
        Assert.Equal(centre, cam.Transform.Position);
    }
}
