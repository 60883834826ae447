using BusRoute.Platform;

namespace BusRoute.Game.Promotion;

/// <summary>Lets a control open an outward link or close a panel.</summary>
public sealed class CustomInter : Component
{
    /// <summary>
    /// Hands <paramref name="str"/> unchanged to the platform's link opener; deciding which links
    /// are safe to open is the opener's job, not the control's.
    /// </summary>
    public void OpenURL(string str) => Engine.Services.Links.Open(str);

    public void CloseAd(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SetActive(false);
    }
}
