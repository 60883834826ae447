using System.Globalization;
using BusRoute.Content.World;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Keeps the HUD's readouts current: speed, gear, the next stop and how far it is, the level's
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

    internal void Setup(Level_Manager manager, VehicleController bus, GameplayUi ui)
    {
        _manager = manager;
        _bus = bus;
        _ui = ui;
    }

    protected override void Start()
    {
        if (_manager == null || _ui == null)
        {
            return;
        }
        foreach (LevelRoot root in Scene.FindComponents<LevelRoot>())
        {
            _content = root.Content;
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
        ShowNextStop(buffer);
    }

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
            if (_content.Stops[i].Kind is not ("pickup" or "pickup2"))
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

    private void ShowNextStop(Span<char> buffer)
    {
        if (_content == null || _ui == null || _bus == null)
        {
            return;
        }
        int next = -1;
        for (int i = 0; i < _content.Stops.Count; i++)
        {
            if (_content.Stops[i].Volume.ActiveInHierarchy)
            {
                next = i;
                break;
            }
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
        float along = _content.Layout.Route.Nearest(Shapes.Ground(_bus.Owner.Position)).Along;
        int metres = Math.Max(0, (int)MathF.Round((stop.At - along) / 5f) * 5);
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
        if (metres != _shownDistance)
        {
            _shownDistance = metres;
            var w = new ReadoutChars(buffer);
            w.Add(stop.Kind == "dropoff" ? "DROP-OFF IN " : "PICK-UP IN ");
            w.Add(metres);
            w.Add(" m");
            _ui.NextStop.SetText(w.Written);
        }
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
