using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using BusRoute.Content;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.World;

/// <summary>
/// What a built level is made of, one line an object: its path of names, tag, pose, and the kind,
/// size and placement of every collider and body on it. Numbers are rounded (poses to the
/// centimetre, rotations to a thousandth) so the order of float sums does not show, while
/// anything placed or sized differently does.
/// </summary>
public static class LevelFingerprint
{
    /// <summary>The gameplay scene of <paramref name="level"/> as it stands once loaded, before any step.</summary>
    public static List<string> Of(int level, bool headless)
    {
        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = headless, Autopilot = true });
        return OfScene(host.Engine.LoadSceneNow(Scenes.Gameplay));
    }

    /// <summary>Every object of <paramref name="scene"/>, roots in order, children under their parent.</summary>
    public static List<string> OfScene(Scene scene)
    {
        var lines = new List<string>();
        foreach (SceneObject root in scene.Roots)
        {
            Walk(root, "", lines);
        }
        return lines;
    }

    /// <summary>A short hash of the lines, pinned per level.</summary>
    public static string Hash(IEnumerable<string> lines) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines))))[..16];

    /// <summary>
    /// The lines of <paramref name="now"/> not in <paramref name="before"/> ("+") and the other way
    /// round ("-"), by object path, so a moved object shows as its two lines side by side.
    /// </summary>
    public static List<string> Diff(IReadOnlyList<string> before, IReadOnlyList<string> now)
    {
        var gone = before.Except(now, StringComparer.Ordinal).Select(l => "- " + l);
        var come = now.Except(before, StringComparer.Ordinal).Select(l => "+ " + l);
        return [.. gone.Concat(come).OrderBy(l => l[2..], StringComparer.Ordinal)];
    }

    /// <summary>How many objects each part of the level has (the world's sorts, the walkers, the UI), for a failure message.</summary>
    public static string Summary(IEnumerable<string> lines) => string.Join(", ", lines
        .Select(l => GroupOf(l[..l.IndexOf(' ', StringComparison.Ordinal)]))
        .GroupBy(g => g, StringComparer.Ordinal)
        .OrderBy(g => g.Key, StringComparer.Ordinal)
        .Select(g => $"{g.Key} {g.Count()}"));

    private static string GroupOf(string path)
    {
        string[] parts = path.Split('/');
        int depth = parts.Length > 2 && parts[1] == "Content" ? parts[2] == "World" ? 5 : 3 : 2;
        return System.Text.RegularExpressions.Regex.Replace(string.Join('/', parts.Take(depth)), @"[_.]?\d+\.?$", "");
    }

    private static void Walk(SceneObject o, string parent, List<string> lines)
    {
        string path = parent.Length == 0 ? o.Name : parent + "/" + o.Name;
        var sb = new StringBuilder();
        sb.Append(path.Replace(' ', '_')).Append(' ').Append(o.Tag).Append(o.ActiveSelf ? "" : " off");
        sb.Append(" p").Append(V(o.Position, 100)).Append(" r").Append(Q(o.Rotation)).Append(" s").Append(V(o.LossyScale, 1000));
        foreach (Component c in o.Components)
        {
            switch (c)
            {
                case BoxCollider b:
                    sb.Append(" box").Append(b.IsTrigger ? "T" : "").Append(V(b.Size, 100)).Append('@').Append(V(b.Center, 100));
                    break;
                case SphereCollider s:
                    sb.Append(" sphere").Append(s.IsTrigger ? "T" : "").Append(N(s.Radius, 100)).Append('@').Append(V(s.Center, 100));
                    break;
                case CapsuleCollider k:
                    sb.Append(" capsule").Append(k.IsTrigger ? "T" : "").Append(N(k.Radius, 100)).Append('x').Append(N(k.Height, 100)).Append('@').Append(V(k.Center, 100));
                    break;
                case MeshCollider m:
                    sb.Append(" mesh").Append(m.IsTrigger ? "T" : "").Append(m.Vertices.Length).Append('/').Append(m.Indices.Length).Append(MeshBounds(m.Vertices));
                    break;
                case Rigidbody rb:
                    sb.Append(" body").Append(rb.IsKinematic ? "K" : "").Append(N(rb.Mass, 10));
                    break;
            }
        }
        lines.Add(sb.ToString());
        foreach (SceneObject child in o.Children)
        {
            Walk(child, path, lines);
        }
    }

    private static string MeshBounds(Vector3[] v)
    {
        if (v.Length == 0)
        {
            return "";
        }
        Vector3 min = v[0], max = v[0];
        foreach (Vector3 p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return "[" + V(min, 10) + V(max, 10) + "]";
    }

    private static string N(float x, float scale)
    {
        double r = Math.Round(x * scale);
        return (r == 0 ? 0 : r).ToString(CultureInfo.InvariantCulture);
    }

    private static string V(Vector3 v, float scale) => $"({N(v.X, scale)},{N(v.Y, scale)},{N(v.Z, scale)})";

    private static string Q(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0)
        {
            q = -q;
        }
        return $"({N(q.X, 1000)},{N(q.Y, 1000)},{N(q.Z, 1000)},{N(q.W, 1000)})";
    }
}
