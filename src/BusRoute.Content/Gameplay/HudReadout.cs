using System.Globalization;
using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Keeps the HUD's readouts current: speed, gear, the next stop and how far it is along the
/// route, the next turn, the wrong-way and missed-stop prompts, the corner map and the level's
/// name. Texts change only when what they show changes, so a steady drive allocates nothing.
/// </summary>
public sealed class HudReadout : Component
{
    private Level_Manager? _manager;
    private VehicleController? _bus;
    private GameplayUi? _ui;
    private LevelContent? _content;
    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;
    private int _shownDistance = int.MinValue;
    private int _shownStop = -2;
    private int _shownTurn = int.MinValue;
    private GuidePrompt _shownPrompt = GuidePrompt.None;
    private bool _shownBehind;
    private bool _shownFar;

    /// <summary>The route guide of the level being driven (null until the level is up).</summary>
    public RouteGuide? Guide { get; private set; }

    /// <summary>How far past its mark the bus's centre may roll before a stop counts as missed: the bus's whole length past the line.</summary>
    public static readonly float MissedMargin = BusFactory.HalfLength * 2 + 2.5f;

    internal void Setup(Level_Manager manager, VehicleController bus, GameplayUi ui)
    {
        _manager = manager;
        _bus = bus;
        _ui = ui;
    }

    protected override void Start()
    {
        // Shown for the scene's first layout only (see the HUD's build): hidden until there is something to say.
        _ui?.TurnPanel.SetActive(false);
        _ui?.PromptPanel.SetActive(false);
        if (_manager == null || _ui == null)
        {
            return;
        }
        foreach (LevelRoot root in Scene.FindComponents<LevelRoot>())
        {
            _content = root.Content;
            if (_content != null && root.Data is { } level)
            {
                Guide = new RouteGuide(_content.Layout.Route, level.RoadWidth);
                _ui.Map.Setup(_content, Guide);
            }
            if (root.Data is { } data)
            {
                _ui.LevelName.text = $"LEVEL {data.Level} · {data.Title.ToUpperInvariant()}";
                _ui.InstructionTitle.text = $"LEVEL {data.Level}: {data.Title.ToUpperInvariant()}";
                _ui.CompleteNextHint.text = data.Level < RouteSets.LevelCount ? $"level {data.Level + 1} on the list" : "to the level list";
                if (data.Briefing.Length > 0 && _ui.InstructionText.text.Length > 0 && _content != null)
                {
                    _ui.InstructionText.text = Briefing(data.Briefing, _content.Stops.Count, _manager.time, _manager.DriveKeys);
                }
            }
        }
    }

    /// <summary>
    /// The instruction panel's text for a level with a briefing: the briefing says what the run
    /// asks, so the panel adds only what it leaves out, and counts the stops as the HUD does
    /// (the drop-off among them).
    /// </summary>
    public static string Briefing(string briefing, int stops, float seconds, string driveKeys)
    {
        string count = stops switch
        {
            <= 1 => "1 stop, the drop-off",
            _ => $"{stops.ToString(CultureInfo.InvariantCulture)} stops, the last one the drop-off",
        };
        return $"{briefing}\n{count}, in {Level_Manager.FormatCountdown(seconds)} seconds.\n\n{driveKeys}";
    }

    protected override void Update()
    {
        if (_bus == null || _ui == null)
        {
            return;
        }
        int speed = (int)MathF.Round(MathF.Abs(_bus.SpeedKmh));
        // Readouts are formatted into the stack and copied into the text's own buffer: no strings.
        Span<char> buffer = stackalloc char[64];
        if (speed != _shownSpeed)
        {
            _shownSpeed = speed;
            var w = new ReadoutChars(buffer);
            w.Add(speed);
            _ui.Speed.SetText(w.Written);
        }
        int gear = _bus.Gear;
        if (gear != _shownGear)
        {
            _shownGear = gear;
            var w = new ReadoutChars(buffer);
            if (gear < 0)
            {
                w.Add("R");
            }
            else if (gear == 0)
            {
                w.Add("N");
            }
            else
            {
                w.Add(gear);
            }
            _ui.Gear.SetText(w.Written);
        }
        int next = NextStop();
        if (Guide != null && _content != null)
        {
            Vector3 fwd = _bus.Owner.Forward;
            Vector2 forward = new(fwd.X, fwd.Z);
            forward = forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : new Vector2(0, -1);
            Guide.Update(Shapes.Ground(_bus.Owner.Position), forward, Time.DeltaTime, next >= 0 ? _content.Stops[next].At : null, MissedMargin);
            ShowTurn(buffer, next);
            ShowPrompt();
            _ui.Map.Follow(next);
        }
        ShowNextStop(buffer, next);
    }

    private int NextStop()
    {
        if (_content == null)
        {
            return -1;
        }
        for (int i = 0; i < _content.Stops.Count; i++)
        {
            if (_content.Stops[i].Volume.ActiveInHierarchy)
            {
                return i;
            }
        }
        return -1;
    }

    private void ShowTurn(Span<char> buffer, int next)
    {
        // No turn sign while a prompt asks for something else, off the route or once it is done.
        int shown = -1;
        if (Guide!.NextTurn is { } turn && Guide.Prompt == GuidePrompt.None && Guide.OnRoute && next >= 0)
        {
            // Steps of 10 m, of 5 m over the last 20; one key for the distance and the side together.
            int metres = turn.Distance > 20 ? (int)MathF.Round(turn.Distance / 10f) * 10 : (int)MathF.Round(turn.Distance / 5f) * 5;
            shown = metres * 2 + (turn.Turn.Right ? 1 : 0);
            if (shown != _shownTurn)
            {
                _ui!.TurnArrow.Shape = turn.Turn.Right ? ArrowShape.Right : ArrowShape.Left;
                var w = new ReadoutChars(buffer);
                if (metres == 0)
                {
                    w.Add("NOW");
                }
                else
                {
                    w.Add(metres);
                    w.Add(" m");
                }
                _ui.TurnDistance.SetText(w.Written);
            }
        }
        if (shown != _shownTurn)
        {
            _shownTurn = shown;
            _ui!.TurnPanel.SetActive(shown >= 0);
        }
    }

    private void ShowPrompt()
    {
        GuidePrompt prompt = Guide!.Prompt;
        // Far past it, backing up at walking pace would take longer than turning round.
        bool far = prompt == GuidePrompt.MissedStop && Guide.ToStop > ReverseReach + (_shownFar ? -5f : 5f);
        if (prompt == _shownPrompt && far == _shownFar)
        {
            return;
        }
        _shownPrompt = prompt;
        _shownFar = far;
        _ui!.PromptPanel.SetActive(prompt != GuidePrompt.None);
        _ui.PromptText.text = prompt switch
        {
            GuidePrompt.MissedStop => far ? MissedStopFarText : MissedStopText,
            GuidePrompt.WrongWay => WrongWayText,
            _ => "",
        };
    }

    public const string WrongWayText = "Wrong way";
    public const string MissedStopText = "Missed the stop: reverse";
    public const string MissedStopFarText = "Missed the stop: turn back";

    /// <summary>Metres past a missed stop up to which the prompt says to reverse rather than turn back.</summary>
    public const float ReverseReach = 45f;

    /// <summary>
    /// Passengers on board (boarded at the pick-ups already served) and still waiting at the
    /// pick-ups ahead, with <paramref name="next"/> the first stop not yet served.
    /// </summary>
    internal (int OnBoard, int Waiting) PassengerCounts(int next)
    {
        int onBoard = 0, waiting = 0;
        if (_content == null)
        {
            return (0, 0);
        }
        for (int i = 0; i < _content.Stops.Count && i < _content.Layout.Stops.Count; i++)
        {
            if (!_content.Stops[i].Stop.BoardsPassengers)
            {
                continue;
            }
            int walkers = _content.Layout.Stops[i].Stop.Walkers;
            if (i < next)
            {
                onBoard += walkers;
            }
            else
            {
                waiting += walkers;
            }
        }
        return (onBoard, waiting);
    }

    /// <summary>Passengers on board and still waiting as things stand now.</summary>
    public (int OnBoard, int Waiting) CurrentPassengers()
    {
        int next = NextStop();
        return PassengerCounts(next < 0 && _content != null ? _content.Stops.Count : next);
    }

    private void ShowNextStop(Span<char> buffer, int next)
    {
        if (_content == null || _ui == null || _bus == null)
        {
            return;
        }
        if (next < 0)
        {
            if (_shownStop != -1)
            {
                _shownStop = -1;
                _ui.NextStop.text = "ROUTE DONE";
                _ui.Passengers.text = "Well driven!";
                _ui.StopsLeft.text = "";
            }
            return;
        }
        StopMark stop = _content.Stops[next];
        float way;
        bool behind;
        if (Guide != null)
        {
            way = Guide.ToStop;
            behind = Guide.MissedStop;
        }
        else
        {
            float along = _content.Layout.Route.Nearest(Shapes.Ground(_bus.Owner.Position)).Along;
            way = MathF.Abs(stop.At - along);
            behind = along > stop.At + MissedMargin;
        }
        int metres = (int)MathF.Round(way / 5f) * 5;
        if (next != _shownStop)
        {
            _shownStop = next;
            int left = _content.Stops.Count - next;
            var stops = new ReadoutChars(buffer);
            if (left == 1)
            {
                stops.Add("Last stop ahead");
            }
            else
            {
                stops.Add(left);
                stops.Add(" stops to go");
            }
            _ui.StopsLeft.SetText(stops.Written);
            (int onBoard, int waiting) = PassengerCounts(next);
            var people = new ReadoutChars(buffer);
            people.Add("On board ");
            people.Add(onBoard);
            people.Add(" · waiting ");
            people.Add(waiting);
            _ui.Passengers.SetText(people.Written);
            _shownDistance = int.MinValue;
        }
        if (metres != _shownDistance || behind != _shownBehind)
        {
            _shownDistance = metres;
            _shownBehind = behind;
            var w = new ReadoutChars(buffer);
            if (behind)
            {
                w.Add(stop.Stop.HudName);
                w.Add(" ");
                w.Add(metres);
                w.Add(" m BEHIND");
            }
            else
            {
                w.Add(stop.Stop.HudName);
                w.Add(" IN ");
                w.Add(metres);
                w.Add(" m");
            }
            _ui.NextStop.SetText(w.Written);
        }
    }
}

/// <summary>
/// Says on the time-out panel what the clock ran out on: nobody picked up yet, or passengers on
/// board who never reached the drop-off (and any still waiting).
/// </summary>
public sealed class TimeoutSummary : Component
{
    public HudReadout? Readout;
    public Text? Detail;

    protected override void OnEnable()
    {
        if (Readout == null || Detail == null)
        {
            return;
        }
        (int onBoard, int waiting) = Readout.CurrentPassengers();
        Detail.text = Say(onBoard, waiting);
    }

    public static string Say(int onBoard, int waiting)
    {
        string People(int n) => n == 1 ? "1 passenger" : $"{n} passengers";
        if (onBoard == 0)
        {
            return waiting > 0 ? $"Nobody picked up: {People(waiting)} still waiting. Try again!" : "The clock ran out. Try again!";
        }
        string rest = waiting > 0 ? $", {waiting} still waiting" : "";
        return $"{People(onBoard)} on board{rest}, and the drop-off not reached. Try again!";
    }
}

/// <summary>Says on the failure panel what ended the drive: the hits with traffic or the water.</summary>
public sealed class FailureSummary : Component
{
    public Text? Detail;

    protected override void OnEnable()
    {
        if (Detail == null)
        {
            return;
        }
        string? reason = null;
        foreach (Bus_Colliders c in Scene.FindComponents<Bus_Colliders>())
        {
            reason ??= c.FailureReason;
        }
        Detail.text = reason switch
        {
            Bus_Colliders.WaterFailure => "The bus went into the water.",
            Bus_Colliders.TrafficFailure => "Too many hits with traffic: your bus can go no further.",
            _ => "Your bus can go no further.",
        };
    }
}

/// <summary>Fills the completion panel with the time the level took.</summary>
public sealed class CompletionSummary : Component
{
    public Level_Manager? Manager;

    protected override void OnEnable()
    {
        Text? detail = Owner.FindChild("Detail")?.GetComponent<Text>();
        if (detail == null || Manager == null)
        {
            return;
        }
        float t = Manager.ElapsedCountingTime;
        int minutes = (int)(t / 60);
        int seconds = (int)(t % 60);
        detail.text = $"+{LevelComplete.Reward} coins\nTime {minutes}:{seconds:00}";
    }
}
