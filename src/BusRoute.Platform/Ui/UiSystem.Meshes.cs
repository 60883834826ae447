using System.Numerics;

namespace BusRoute.Platform.Ui;

// The mesh cache: a graphic's mesh is built again only when its key, its modifiers or its dirty
// flag say it has to be.
public sealed partial class UiSystem
{
    private readonly List<IMeshModifier> _modifierScratch = [];
    private (IMeshModifier? Modifier, List<UiVertex>? Mesh) _modifying;
    private Action? _modifyAction;

    // Each graphic of the layout, in the walk's order: texts and colours change without a layout.
    // Its modifiers are those of its last build: the layout made sure of that, and switching one
    // since would have made this a full layout.
    private void RefreshMeshes()
    {
        for (int i = 0; i < _graphics.Count; i++)
        {
            Graphic g = _graphics[i];
            Node node = _nodes[_graphicNode[i]];
            MeshKey key = g.CurrentKey(node.Size, node.Pivot, _fonts);
            if (g.Dirty || key != g.BuiltKey)
            {
                try
                {
                    _modifierScratch.AddRange(g.BuiltModifiers);
                    RebuildMesh(g, key, node.Size, node.Pivot);
                }
                finally
                {
                    _modifierScratch.Clear();
                }
            }
        }
    }

    private void EnsureMesh(Graphic g, Vector2 size, Vector2 pivot)
    {
        try
        {
            EnsureMeshWith(g, size, pivot);
        }
        finally
        {
            // The scratch list must not keep the last modifier (and through it its scene) alive.
            _modifierScratch.Clear();
        }
    }

    private void EnsureMeshWith(Graphic g, Vector2 size, Vector2 pivot)
    {
        MeshKey key = g.CurrentKey(size, pivot, _fonts);
        _modifierScratch.Clear();
        IReadOnlyList<Component> components = g.Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier m && components[i].IsActiveAndEnabled)
            {
                _modifierScratch.Add(m);
            }
        }
        if (!g.Dirty && key == g.BuiltKey && SameModifiers(g.BuiltModifiers, _modifierScratch))
        {
            return;
        }
        RebuildMesh(g, key, size, pivot);
    }

    // A readout that changes every frame rebuilds every frame: one kept delegate runs the
    // modifiers, and the list of those applied is copied only when it changes.
    private void RebuildMesh(Graphic g, MeshKey key, Vector2 size, Vector2 pivot)
    {
        g.Mesh.Clear();
        g.BuildMesh(g.Mesh, size, pivot, _fonts);
        _modifyAction ??= ApplyModifier;
        foreach (IMeshModifier m in _modifierScratch)
        {
            _modifying = (m, g.Mesh);
            try
            {
                _engine.Guard((Component)m, "mesh modifier", _modifyAction);
            }
            finally
            {
                _modifying = default;
            }
        }
        g.BuiltKey = key;
        if (!SameModifiers(g.BuiltModifiers, _modifierScratch))
        {
            g.BuiltModifiers = [.. _modifierScratch];
        }
        g.Dirty = false;
        g.RebuildCount++;
    }

    private void ApplyModifier() => _modifying.Modifier?.ModifyMesh(_modifying.Mesh!);

    private static bool SameModifiers(IMeshModifier[] built, List<IMeshModifier> now)
    {
        if (built.Length != now.Count)
        {
            return false;
        }
        for (int i = 0; i < built.Length; i++)
        {
            if (!ReferenceEquals(built[i], now[i]))
            {
                return false;
            }
        }
        return true;
    }
}
