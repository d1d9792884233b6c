using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Runner.Player;
using Halyard.Tools;
using Halyard.Tools.LevelEditor;
using Halyard.Tutorial;

namespace Halyard.Content;

/// <summary>
/// The game scene (build index 1), in the creation order the services rely on: the feedback
/// registry and the UI manager before the game data, the level editor before the level manager,
/// then the world, the vehicle, the cameras and the level flow.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    public const string LevelFolder = "Levels";
    public const int LevelCount = 12;
    public const int LoopStart = 3;
    public const int FeedbackRuns = 64;
    public const int Tweens = 32;

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var assets = rt.Service<AssetDatabase>();
        var tuning = assets.Load<GameTuning>(GameTuning.TuningPath) ?? new GameTuning();
        // Room for the effect runs and tweens a level has going at once (the longest level peaks at
        // about 30 and 10), so that none is made while it plays.
        FeedbackSystem.Of(scene).Reserve(FeedbackRuns);
        TweenSystem.Of(scene).Reserve(Tweens);

        var vehicle = rt.Templates.Get(VehicleTemplates.Vehicle)!.Build(rt);

        scene.Add(BuildFeedbackRegistry(vehicle));
        var hud = Hud.Build(rt, tuning);
        scene.Add(hud.Canvas);

        var dataObj = new SceneObject("Game Data");
        var data = dataObj.AddComponent(new GameData { MoneyPerBill = tuning.MoneyPerBill });
        data.slots = hud.SkillSlots;
        var sprites = rt.Service<NamedAssets<Sprite>>();
        foreach (var name in Content.GameContent.SkillIconNames)
            data.upgradeSprites.Add(sprites.Get(name)!);
        scene.Add(dataObj);
        scene.Add(new SceneObject("SDK")).AddComponent(new SDK());
        scene.Add(new SceneObject("Debugger")).AddComponent(new Debugger());

        var levelParent = new SceneObject("Level");
        scene.Add(levelParent);
        scene.Add(new SceneObject("Level Editor")).AddComponent(new LevelEditor { levelParent = levelParent.Transform });
        var managerObj = new SceneObject("Level Manager");
        var manager = managerObj.AddComponent(new LevelManager());
        manager.Configure(LevelManager.LevelListTypes.DataAssetFromFolder, LoopStart, LevelFolder, CountLevels(assets));
        manager.Generator = () => SetPieces.Shared(rt);
        // A level that cannot end on its own (no usable finish, or nothing built) ends at this one.
        manager.fallbackFinish = rt.Templates.Get(FinishTemplates.Finish);
        manager.maxFinishDistance = EnvironmentBuilder.TrackLength;
        scene.Add(managerObj);

        scene.Add(EnvironmentBuilder.Build(rt));
        scene.Add(vehicle);
        scene.Add(new SceneObject("Tutorial")).AddComponent(new TutorialSM());

        var rig = new SceneObject("Runner Camera");
        rig.Transform.Position = tuning.CameraOffset;
        rig.AddComponent(new CameraRig { Priority = 0, FieldOfView = tuning.CameraFieldOfView });
        rig.AddComponent(new FollowTarget { Target = vehicle.Transform, Offset = tuning.CameraOffset, LookAhead = tuning.CameraLookAhead, Sharpness = tuning.CameraSharpness });
        scene.Add(rig);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = tuning.CameraOffset;
        camObj.AddComponent(new Camera { FieldOfView = tuning.CameraFieldOfView, FarClip = 900f });
        camObj.AddComponent(new CameraDirector());
        scene.Add(camObj);

        var flowObj = new SceneObject("Level Flow");
        flowObj.AddComponent(new LevelFlow
        {
            StartPanel = hud.StartPanel,
            RunHud = hud.RunHud,
            PausePanel = hud.PausePanel,
            ResultPanel = hud.ResultPanel,
            ResultText = hud.ResultText,
            SettingsPanel = hud.SettingsLayer,
            SettingsGearButton = hud.SettingsGearButton,
            SettingsCloseButtons = hud.SettingsCloseButtons,
            StartButton = hud.StartButton,
            PauseButton = hud.PauseButton,
            ResumeButton = hud.ResumeButton,
            RestartButton = hud.RestartButton,
            SettingsButton = hud.PauseSettingsButton,
            NextButton = hud.NextButton,
            SaveReplayButton = hud.SaveReplayButton,
        });
        scene.Add(flowObj);
        flowObj.AddComponent(new SteerHint { Flow = flowObj.GetComponent<LevelFlow>(), Hint = hud.SteerHint, Hand = hud.SteerHand });

        EditLevelEntry.AddTo(hud.PausePanel);

        // The MPH upgrade sets the run's starting currency again (the evolver offers the listener).
        foreach (var upgrade in hud.Upgrades)
            if (upgrade.upgradeName == "MPH")
                upgrade.OnUpgrade.Configure(() => vehicle.GetComponent<Evolver>()?.MPHUpgradeButton());
    }

    /// <summary>
    /// The levels the game plays: "Level 0", "Level 1" ... in the level folder, as far as they run without a
    /// gap (a level saved from the editor under the next number joins the game), and never fewer than the
    /// shipped <see cref="LevelCount"/>, whose files are looked for (and their absence reported) as before.
    /// </summary>
    public static int CountLevels(AssetDatabase assets)
    {
        int n = LevelCount;
        while (assets.Exists(LevelManager.LevelPath(LevelFolder, n)))
            n++;
        return n;
    }

    private static SceneObject BuildFeedbackRegistry(SceneObject vehicle)
    {
        var root = new SceneObject("FX Manager");
        root.AddComponent(new FXManager());
        var v = vehicle.Transform;
        Fx.Child("EnableHaptics", root.Transform, Fx.Haptics(HapticsAction.Enable));
        Fx.Child("DisableHaptics", root.Transform, Fx.Haptics(HapticsAction.Disable));
        Fx.Child("OnStart", root.Transform, Fx.Sound(SoundNames.ButtonClick, 0.8f), Fx.Punch(v, 0.12f, 0.3f));
        Fx.Child("OnWin", root.Transform, Fx.Sound(SoundNames.WinFanfare, 0.9f), Fx.Burst(ParticleBurst.Confetti(), v, new Vector3(0, 2, 2)), Fx.Haptics(HapticsAction.Vibrate));
        Fx.Child("OnLose", root.Transform, Fx.Sound(SoundNames.Lose, 0.8f), Fx.Haptics(HapticsAction.Vibrate));
        Fx.Child("OnObstacleHit", root.Transform, Fx.Sound(SoundNames.ObstacleThud, 0.9f), Fx.Shake(0.3f, 0.35f), Fx.Punch(v, 0.15f, 0.25f), Fx.Haptics(HapticsAction.Vibrate));
        Fx.Child("OnFinishCapsuleDestroy", root.Transform, Fx.Shake(0.12f, 0.2f), Fx.Haptics(HapticsAction.Vibrate));
        return root;
    }
}
