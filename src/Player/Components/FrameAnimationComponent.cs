using System.Globalization;
using System.Numerics;
using FabletStandartAssets;
using Platform.Physics;
using Platform.Rendering;

namespace Fablet.Components;

/// <summary>
/// A mesh whose geometry and materials switch between authored frames (key "frame_animation"); the frame
/// animation actions set <see cref="CurrentFrame"/>. A locale may replace single frames.
/// </summary>
public class FrameAnimationComponent : MeshComponent
{
    public Frame[] frames = [];

    public int defaultFrame;

    /// <summary>The frame shown; −1 before the first.</summary>
    public int currentFrame = -1;

    /// <summary>Number of frames, but 1 when there are none.</summary>
    public int TotalFrames => frames.Length == 0 ? 1 : frames.Length;

    public int CurrentFrame
    {
        get => currentFrame;
        set
        {
            if (frames.Length == 0)
            {
                return;
            }

            int v = Math.Clamp(value, 0, frames.Length - 1);
            if (v == currentFrame || mesh is null)
            {
                return;
            }

            currentFrame = v;
            Frame f = frames[v];
            MeshDocument.Fill(mesh, f.vertices, f.uv, f.uv2, f.indices, null);
            if (colors.Length != f.vertices.Length)
            {
                int old = colors.Length;
                Array.Resize(ref colors, f.vertices.Length);
                for (int i = old; i < colors.Length; i++)
                {
                    colors[i] = color;
                }
            }

            PushColors();
            if (f.materials is not null)
            {
                materials = f.materials;
                if (meshRenderer is not null)
                {
                    meshRenderer.sharedMaterials = materialsClone ?? materials;
                }
            }

            if (meshCollider is MeshCollider mc)
            {
                Destroy(colliderMesh);
                colliderMesh = BuildColliderMesh(mesh);
                SetColliderShape(mc, colliderMesh);
            }

            triggerCollider?.ResetCollider();
        }
    }

    public override void CreateMesh()
    {
        var list = new List<BorMap>();
        if (data.TryGetValue("frames", out BorValue framesValue) && framesValue.Kind == BorKind.List)
        {
            list.AddRange(framesValue.AsList.Select(v => v.Kind == BorKind.Map ? v.AsMap : new BorMap()));
        }

        if (data.TryGetValue("locales", out BorValue locales) && locales.Kind == BorKind.Map
            && locales.AsMap.TryGetValue(Locale, out BorValue own) && own.Kind == BorKind.Map)
        {
            foreach (KeyValuePair<BorValue, BorValue> entry in own.AsMap)
            {
                if (entry.Key.Kind == BorKind.String && entry.Value.Kind == BorKind.Map
                    && int.TryParse(entry.Key.AsString, NumberStyles.None, CultureInfo.InvariantCulture, out int at) && at < list.Count)
                {
                    list[at] = entry.Value.AsMap;
                }
            }
        }

        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        color = MeshDocument.ToColor32(data.GetColor32("color", new BorColor32(255, 255, 255, 255), opacity * defaultOpacity));
        defaultFrame = list.Count == 0 ? 0 : Math.Clamp(data.Get("default_frame", 0), 0, list.Count - 1);
        frames = [.. list.Select(BuildFrame)];

        Frame first = frames.Length > 0 ? frames[defaultFrame] : new Frame();
        colors = new Color32[first.vertices.Length];
        Array.Fill(colors, color);
        materials = first.materials ?? MaterialsBefore(defaultFrame) ?? [];
        mesh = new Mesh { name = sceneObject.name };
        MeshDocument.Fill(mesh, first.vertices, first.uv, first.uv2, first.indices, colors);
        currentFrame = frames.Length > 0 ? defaultFrame : -1;
    }

    public override void Reset()
    {
        base.Reset();
        CurrentFrame = defaultFrame;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        frames = [];
    }

    // A frame without materials keeps the ones shown before it, and books give them only on the first frame. A
    // later default frame starts with those of the nearest frame before it (or after, when none before has any),
    // so it is not drawn as a blank quad.
    private Material?[]? MaterialsBefore(int index)
    {
        for (int i = index - 1; i >= 0; i--)
        {
            if (frames[i].materials is { } before)
            {
                return before;
            }
        }

        return frames.Skip(index + 1).FirstOrDefault(f => f.materials is not null)?.materials;
    }

    private Frame BuildFrame(BorMap map) => new()
    {
        materials = map.ContainsKey("materials") ? RegisterMaterials(map.ContainsKey("shader") ? map : WithShader(map)) : null,
        indices = MeshDocument.Indices(map),
        vertices = MeshDocument.Vertices(map),
        uv = MeshDocument.Uv(map, "uv0"),
        uv2 = MeshDocument.Uv(map, "uv1"),
    };

    // Frames draw with the component's shader unless they name their own.
    private BorMap WithShader(BorMap frame)
    {
        if (!data.TryGetValue("shader", out BorValue shader))
        {
            return frame;
        }

        var copy = new BorMap();
        foreach (KeyValuePair<BorValue, BorValue> e in frame)
        {
            copy[e.Key] = e.Value;
        }

        copy["shader"] = shader;
        return copy;
    }

    /// <summary>One authored frame.</summary>
    public sealed class Frame
    {
        public Vector3[] vertices = [];

        public Vector2[]? uv;

        public Vector2[]? uv2;

        /// <summary>One index array per sub-mesh.</summary>
        public int[][] indices = [];

        /// <summary>The frame's materials, or null to keep the current ones.</summary>
        public Material?[]? materials;
    }
}
