using Tarnwick.Menu;
using Tarnwick.Run;
using Tarnwick.Services;
using Tarnwick.Services.Ads;

namespace Tarnwick.Replays;

/// <summary>
/// The controllers a thread has published: a verification on a thread that also runs a game (a test, the
/// game's own check) puts them back afterwards, so the game goes on with its own.
/// </summary>
readonly record struct RunInstances(GameSceneController? Run, GameSceneUIController? RunUI, ObjectSpawner? Spawner,
    CameraShaker? Shaker, AudioManager? Audio, AdManager? Ads, MenuSceneController? Menu, MenuSceneUIController? MenuUI)
{
    public static RunInstances Save() => new(GameSceneController.Instance, GameSceneUIController.instance, ObjectSpawner.Instance,
        CameraShaker.instance, AudioManager.instance, AdManager.instance, MenuSceneController.instance, MenuSceneUIController.instance);

    public static void Restore(RunInstances s)
    {
        GameSceneController.Instance = s.Run;
        GameSceneUIController.instance = s.RunUI;
        ObjectSpawner.Instance = s.Spawner;
        CameraShaker.instance = s.Shaker;
        AudioManager.instance = s.Audio;
        AdManager.instance = s.Ads;
        MenuSceneController.instance = s.Menu;
        MenuSceneUIController.instance = s.MenuUI;
    }
}
