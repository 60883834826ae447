/*
 * Checks that a scene becomes collectable once another has replaced it. The theory registers the
 * game's scenes on a headless host, has the helper load and leave one, steps the new scene,
 * collects, and asks a weak reference whether the old scene survives. Only the helper's frame
 * holds strong references, so the test body cannot keep the scene alive itself.
 */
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
    public void An_unloaded_scene_is_let_go_once_the_next_scene_has_run(int buildIndex)
    {
        SharedFlags.ResetForNewProcess();
        HeadlessHost host = Fixtures.Host();
        host.Engine.Settings.SetInt(StoredKeys.Levels, 1);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        WeakReference old = LoadAndLeave(host, buildIndex);
        host.Step(2);
        // The second collection frees objects that the first kept for their finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, $"scene {buildIndex} is still held after the next scene ran; every load would keep another scene alive");
    }

    /// <summary>
    /// Inlined, the scene local could stay reachable from the caller's frame during the collection.
    /// </summary>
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
        host.Engine.LoadSceneNow("empty", _ => { });
        return weak;
    }
}
