using System.Runtime.CompilerServices;
using BusRoute.Content;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Reliability;

[Collection("Process-wide flags")]
public sealed class SceneReleaseTests
{
    [Theory]
    [InlineData(Scenes.Boot)]
    [InlineData(Scenes.Menu)]
    [InlineData(Scenes.Gameplay)]
    public void A_scene_loaded_again_lets_go_of_its_old_copy(int buildIndex)
    {
        SharedFlags.ResetForNewProcess();
        HeadlessHost host = Fixtures.Host();
        host.Engine.Settings.SetInt(StoredKeys.Levels, 1);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        WeakReference old = LoadAndLeave(host, buildIndex);
        host.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, $"scene {buildIndex} is still held after its next load ran; every load would pile up another copy");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndLeave(HeadlessHost host, int buildIndex)
    {
        Scene scene = host.Load(buildIndex);
        host.Step(3);
        // A held driving control is the case that subscribes to the engine's input phase.
        foreach (DriveButton b in scene.FindComponents<DriveButton>())
        {
            b.Owner.SetActive(false);
            b.Owner.SetActive(true);
        }
        var weak = new WeakReference(scene);
        host.Load(buildIndex);
        return weak;
    }
}
