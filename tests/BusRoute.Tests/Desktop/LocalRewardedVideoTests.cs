/*
 * Drives the local rewarded video service through a headless host and checks which result its
 * callback gets, and when. Rig builds the service, the host and a small scene with a canvas, a
 * button and a camera, then collects results in a list, so a repeated callback shows up as an
 * extra entry. The tests request a film, advance simulated time or send input, then compare the
 * list. The timings rest on a film of 15 simulated seconds.
 */
using BusRoute.Desktop.Services;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using BusRoute.Tests.MenuScenes;
using Xunit;

namespace BusRoute.Tests.Desktop;

public sealed class LocalRewardedVideoTests
{
    /// <summary>
    /// Holds one service, one host and one result list per test, so nothing carries over between
    /// tests. Visual is off unless a test passes its own settings.
    /// </summary>
    private sealed class Rig
    {
        public Rig(LocalAdsSettings? settings = null, double roll = 0.5)
        {
            // The order matters: the host takes the service in its EngineServices, while Attach
            // needs the engine that exists once the host is built. Log and Outcomes are ready here
            // because property initialisers run before the constructor body.
            Service = new LocalRewardedVideo(settings ?? new LocalAdsSettings { Visual = false }, Log, new FixedRandom(roll));
            Host = new HeadlessHost(new EngineServices { Log = Log, Settings = new MemorySettings(), Ads = Service });
            // Lets an exception raised inside the engine reach the test and fail it there, rather
            // than show up later as a missing result.
            Host.Engine.RethrowFaults = true;
            Service.Attach(Host.Engine);
            Host.Load("scene", s =>
            {
                Canvas c = UiBuilder.Canvas(s, "Scene canvas");
                UiBuilder.Button(c.Owner, "Scene button", "Press", new(0.5f, 0.5f), default, new(200, 60));
                s.CreateObject("Scene camera").AddComponent<Camera>();
            });
            // Runs one frame after loading, so the scene is in place before a test calls Show.
            Host.Step();
        }

        public MemoryLog Log { get; } = new();
        public LocalRewardedVideo Service { get; }
        public HeadlessHost Host { get; }
        public List<AdResult> Outcomes { get; } = [];

        /// <summary>
        /// Passes Outcomes.Add as the callback, so results are kept in arrival order and comparing
        /// with a one-element list also proves there was no second call.
        /// </summary>
        public void Show(string placement = LocalRewardedVideo.Placement) => Service.Show(placement, Outcomes.Add);
    }

    private sealed class FixedRandom(double value) : Random
    {
        /// <summary>
        /// Pins the draw that is compared with FillRate, so whether a film is available does not
        /// vary between runs.
        /// </summary>
        public override double NextDouble() => value;
    }

    [Fact]
    public void A_film_watched_to_its_end_reports_finished_once_and_gives_the_scene_back()
    {
        var rig = new Rig();
        Canvas sceneCanvas = rig.Host.Scene.FindComponents<Canvas>().Single();
        rig.Show();
        Assert.True(rig.Service.IsShowing, "the film is on");
        Assert.False(sceneCanvas.Enabled, "the scene's interface rests under the film");
        Assert.False(rig.Service.IsReady(LocalRewardedVideo.Placement), "one film at a time");

        rig.Host.StepSeconds(5f);
        // Five of the 15 seconds have gone, which leaves the 10 shown.
        Assert.Equal("Reward in 10 s", rig.Service.Player!.CountdownText);
        // This brings the total to 14.9 s, just short of the end; the 0.2 s step below takes it to
        // 15.1 s and past it.
        rig.Host.StepSeconds(9.9f);
        Assert.Empty(rig.Outcomes);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal([AdResult.Finished], rig.Outcomes);
        Assert.False(rig.Service.IsShowing, "the film is over");
        Assert.True(sceneCanvas.Enabled, "the scene's interface is back");
        Assert.Null(rig.Host.Scene.Find("Rewarded video"));

        // Runs longer than a whole film, so a late or repeated callback would appear as a second
        // entry.
        rig.Host.StepSeconds(20f);
        Assert.Equal([AdResult.Finished], rig.Outcomes);
        Assert.True(rig.Service.IsReady(LocalRewardedVideo.Placement), "ready for the next one");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_film_before_its_end_reports_skipped_once(bool byKey)
    {
        var rig = new Rig();
        rig.Show();
        rig.Host.StepSeconds(6f);
        if (byKey)
        {
            rig.Host.PressKey(GameKey.Escape);
        }
        else
        {
            rig.Host.ClickOn(rig.Service.Player!.CloseButton!);
        }
        rig.Host.Step();
        Assert.Equal([AdResult.Skipped], rig.Outcomes);
        Assert.False(rig.Service.IsShowing, "closed");
        // Six seconds plus these 20 pass the point where the film would have ended, so a closed
        // film that still ran on would add Finished here.
        rig.Host.StepSeconds(20f);
        Assert.Equal([AdResult.Skipped], rig.Outcomes);
    }

    [Fact]
    public void The_scene_below_cannot_be_pressed_while_the_film_plays()
    {
        var rig = new Rig();
        Button below = rig.Host.Scene.Find("Scene button")!.GetComponent<Button>()!;
        int clicks = 0;
        // Counts presses that get through to the scene's button, which sits at the centre where
        // the click below lands.
        below.onClick.AddListener(() => clicks++);
        rig.Show();
        rig.Host.Step();
        rig.Host.ClickAt(new System.Numerics.Vector2(640, 360));
        rig.Host.PressKey(GameKey.Enter);
        Assert.Equal(0, clicks);
        Assert.True(rig.Service.IsShowing, "a press in the middle does not end the film");
    }

    [Theory]
    [InlineData(true, 1.0, LocalRewardedVideo.Placement, "offline")]
    [InlineData(false, 0.0, LocalRewardedVideo.Placement, "no video to fill")]
    [InlineData(false, 0.4, LocalRewardedVideo.Placement, "no video to fill")]
    [InlineData(false, 1.0, "interstitial", "no placement 'interstitial'")]
    public void A_show_it_cannot_serve_fails_on_the_next_frame_not_inside_the_request(bool offline, double fill, string placement, string reason)
    {
        // With the roll fixed at 0.5, fill rates of 0.0 and 0.4 both lie below it and give no
        // film. The offline and unknown placement cases use 1.0, so fill cannot be the cause of
        // their failure.
        var rig = new Rig(new LocalAdsSettings { Offline = offline, FillRate = fill, Visual = false }, roll: 0.5);
        rig.Show(placement);
        // The list must still be empty when Show returns, because callers may not be ready for a
        // callback from inside their own request; the result comes with the next Step.
        Assert.Empty(rig.Outcomes);
        Assert.False(rig.Service.IsShowing, "no film");
        rig.Host.Step();
        Assert.Equal([AdResult.Failed], rig.Outcomes);
        rig.Host.StepSeconds(16f);
        Assert.Equal([AdResult.Failed], rig.Outcomes);
        Assert.Contains(rig.Log.Lines, e => e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_request_while_a_film_plays_fails_and_leaves_the_first_running()
    {
        var rig = new Rig();
        // The second request gets its own list, so its failure cannot be mistaken for a result of
        // the first film.
        var second = new List<AdResult>();
        rig.Show();
        rig.Service.Show(LocalRewardedVideo.Placement, second.Add);
        rig.Host.Step();
        Assert.Equal([AdResult.Failed], second);
        rig.Host.StepSeconds(15.1f);
        Assert.Equal([AdResult.Finished], rig.Outcomes);
        Assert.Equal([AdResult.Failed], second);
    }

    [Fact]
    public void Leaving_the_scene_during_a_film_reports_skipped_once()
    {
        var rig = new Rig();
        rig.Show();
        rig.Host.StepSeconds(3f);
        rig.Host.Load("next", s => s.CreateObject("empty"));
        // No frame is stepped in between: the result must have arrived by the time Load returns.
        Assert.Equal([AdResult.Skipped], rig.Outcomes);
        rig.Host.StepSeconds(16f);
        Assert.Equal([AdResult.Skipped], rig.Outcomes);
        Assert.False(rig.Service.IsShowing, "over");
    }

    [Fact]
    public void The_fly_by_films_from_its_own_camera_far_from_the_scene_and_takes_it_away_at_the_end()
    {
        // The one test with Visual on, since it needs the film's own set and camera.
        var rig = new Rig(new LocalAdsSettings { Visual = true });
        Scene scene = rig.Host.Scene;
        rig.Show();
        rig.Host.Step();
        Camera film = Camera.Current(scene)!;
        Assert.Equal("Rewarded video camera", film.Owner.Name);
        float distance = System.Numerics.Vector3.Distance(film.Owner.Position, RewardedVideoPlayer.SetOrigin);
        Assert.True(distance < 120f, $"the camera is {distance} m from its set");
        // Vector3 is a struct, so this keeps the earlier position while the camera moves on.
        System.Numerics.Vector3 before = film.Owner.Position;
        rig.Host.StepSeconds(2f);
        Assert.True(System.Numerics.Vector3.Distance(before, film.Owner.Position) > 1f, "the camera flies");

        // One frame, 2 s and 13.2 s add up to just over 15 s, enough to end the film and hand the
        // view back to the scene's camera.
        rig.Host.StepSeconds(13.2f);
        Assert.Equal([AdResult.Finished], rig.Outcomes);
        Assert.Equal("Scene camera", Camera.Current(scene)!.Owner.Name);
        Assert.Null(scene.Find("Rewarded video set"));
    }
}
