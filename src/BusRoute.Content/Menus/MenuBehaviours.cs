using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Menus;

/// <summary>Lets the menu's backdrop preview the night-mode switch: lamps on and a dark sky while it is on.</summary>
public sealed class NightPreview : Component
{
    public Toggle? Switch;
    public SceneLighting? Lighting;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Switch == null || Lighting == null)
        {
            return;
        }
        if (Switch.isOn)
        {
            Lighting.UseNight();
        }
        else
        {
            Lighting.UseDay();
        }
    }
}

/// <summary>Names the bus the showcase shows and says whether it is the one the player drives.</summary>
public sealed class BusChoiceCaption : Component
{
    public Text? Caption;
    public SceneObject? Bus1;
    public SceneObject? Bus2;
    public string Bus1Name = "City bus";
    public string Bus2Name = "Coach";

    protected override void Update()
    {
        if (Caption == null || Bus1 == null || Bus2 == null)
        {
            return;
        }
        int shown = Bus2.ActiveSelf && !Bus1.ActiveSelf ? 2 : 1;
        // Nothing stored drives the first bus, as the gameplay scene sets it up.
        int chosen = Engine.Settings.GetInt(StoredKeys.Bus) == 2 ? 2 : 1;
        string name = shown == 2 ? Bus2Name : Bus1Name;
        Caption.text = shown == chosen ? name + "  -  your bus" : name;
    }
}

/// <summary>
/// The coin reward: a "+1000" and a few coins rise and fade, with a jingle. Each switch-on plays
/// it from the start; it switches itself off at the end.
/// </summary>
public sealed class CoinBurst : Component
{
    public const float Seconds = 1.8f;

    public RectTransform? Rise;
    private readonly List<(Graphic Graphic, float Alpha)> _graphics = [];
    private float _t;

    protected override void Awake()
    {
        foreach (Graphic g in Owner.GetComponentsInChildren<Graphic>())
        {
            _graphics.Add((g, g.Color.A));
        }
    }

    protected override void OnEnable()
    {
        _t = 0f;
        Owner.GetComponent<AudioSource>()?.Play();
        Pose();
    }

    protected override void Update()
    {
        // Real time: the reward shows even if something froze the game clock.
        _t += Time.UnscaledDeltaTime;
        Pose();
        if (_t >= Seconds)
        {
            Owner.SetActive(false);
        }
    }

    private void Pose()
    {
        float u = Math.Clamp(_t / Seconds, 0f, 1f);
        if (Rise != null)
        {
            Rise.AnchoredPosition = new Vector2(0, 140f * (1f - (1f - u) * (1f - u)));
            float pop = u < 0.15f ? 0.6f + u / 0.15f * 0.5f : 1.1f - MathF.Min(0.1f, (u - 0.15f) * 0.4f);
            Rise.Owner.LocalScale = new Vector3(pop, pop, 1f);
        }
        float fade = u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f;
        foreach ((Graphic g, float a) in _graphics)
        {
            g.Color = g.Color.WithAlpha(a * fade);
        }
    }
}
