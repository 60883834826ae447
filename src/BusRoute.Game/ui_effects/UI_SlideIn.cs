using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.UiEffects;

/// <summary>
/// Slides its panel in from one edge of the screen each time the panel is switched on, covering
/// the same fraction of the remaining distance every frame.
/// </summary>
public sealed class UI_SlideIn : Component
{
    public enum SlideType
    {
        FromBottom = 0,
        FromTop = 1,
        FromLeft = 2,
        FromRight = 3,
    }

    /// <summary>Where a closed vertical panel heads, in screen heights.</summary>
    public const float ClosedHeightFactor = 1.25f;

    public SlideType slideType;

    /// <summary>Easing per frame, clamped to 0..1: 0 never moves, 1 arrives in one frame.</summary>
    public float smooth;

    private RectTransform? rectObject;
    private Vector2 anchoredPosition;
    private Vector2 startingPosition;

    protected override void Awake()
    {
        rectObject = GetComponent<RectTransform>();
        if (rectObject != null)
        {
            anchoredPosition = rectObject.AnchoredPosition;
            startingPosition = anchoredPosition;
        }
    }

    protected override void OnEnable() => OpenWindow();

    /// <summary>
    /// Moves the panel one screen further out, from wherever it is now (not from its rest
    /// position), and lets it slide back in.
    /// </summary>
    public void OpenWindow()
    {
        IScreen screen = Engine.Services.Screen;
        switch (slideType)
        {
            case SlideType.FromBottom:
                startingPosition.Y -= screen.Height;
                break;
            case SlideType.FromTop:
                startingPosition.Y += screen.Height;
                break;
            case SlideType.FromLeft:
                startingPosition.X -= screen.Width;
                break;
            case SlideType.FromRight:
                startingPosition.X += screen.Width;
                break;
        }
        Rect().AnchoredPosition = startingPosition;
    }

    /// <summary>Sends the panel's target above the screen for good; it stays switched on.</summary>
    public void CloseWindow() => anchoredPosition.Y = ClosedHeightFactor * Engine.Services.Screen.Height;

    protected override void Update()
    {
        switch (slideType)
        {
            case SlideType.FromLeft:
            case SlideType.FromRight:
                startingPosition.X = Ease(startingPosition.X, anchoredPosition.X);
                break;
            case SlideType.FromBottom:
            case SlideType.FromTop:
                startingPosition.Y = Ease(startingPosition.Y, anchoredPosition.Y);
                break;
        }
        Rect().AnchoredPosition = startingPosition;
    }

    private float Ease(float from, float to)
    {
        float s = Math.Clamp(smooth, 0f, 1f);
        float k = (3f * s * s) - (2f * s * s * s);
        return (to * k) + (from * (1f - k));
    }

    private RectTransform Rect() =>
        rectObject.OrMissingOn(Owner);
}
