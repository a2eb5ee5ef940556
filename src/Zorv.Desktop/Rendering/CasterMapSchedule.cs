using System.Numerics;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// When the contact shadow's caster map is drawn, and how much of it in a frame. A map is made from a snapshot of the
/// parts and their poses, at most <see cref="TrianglesPerFrame"/> triangles a frame (the first chunk of a frame always
/// goes), while the last finished map stays on show; a model that keeps moving gets a new map at most every
/// <see cref="MovingRedrawFrames"/> frames, and its last pose once it stops. Another model (none of the parts of the map
/// on show) shows no shadow until its own map is finished, and that map starts only in the frame after the model's
/// first one, the heaviest frame to draw.
/// </summary>
/// <typeparam name="TPart">A part's GPU chunks, told apart by reference: a part that is gone (freed or uploaded again) ends a map being made from it.</typeparam>
/// <remarks>Main thread only; <see cref="Step"/> at most once per frame.</remarks>
public sealed class CasterMapSchedule<TPart>(Func<TPart, int> chunkCount, Func<TPart, int, int> triangles, int trianglesPerFrame = CasterMapSchedule.DefaultTrianglesPerFrame, int movingRedrawFrames = CasterMapSchedule.DefaultMovingRedrawFrames)
    where TPart : class
{
    private readonly List<(TPart Part, Matrix4x4 World)> snapshot = [];
    private readonly List<(TPart Part, int Chunk, Matrix4x4 World)> work = [];
    private readonly HashSet<TPart> present = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<TPart> shownParts = new(ReferenceEqualityComparer.Instance);
    private int part;
    private int chunk;
    private int buildingPose;
    private int shownPose;
    private long finishedIn = long.MinValue / 2;
    private long waitingSince = -1;

    public int TrianglesPerFrame { get; } = trianglesPerFrame;

    public int MovingRedrawFrames { get; } = movingRedrawFrames;

    /// <summary>A finished map of the current model can be shown.</summary>
    public bool HasMap { get; private set; }

    /// <summary>A map is being made.</summary>
    public bool Building { get; private set; }

    /// <summary>Forgets every map (the floor shows nothing until a new one is finished).</summary>
    public void Reset()
    {
        HasMap = false;
        Building = false;
        waitingSince = -1;
        shownParts.Clear();
        snapshot.Clear();
    }

    /// <summary>
    /// This frame's share of the map. <paramref name="pose"/> changes whenever a part moves or the model changes.
    /// With <paramref name="complete"/> (a single picture) a due map is made whole at once.
    /// </summary>
    public CasterWork<TPart> Step(long frame, IReadOnlyList<(TPart Part, Matrix4x4 World)> casters, int pose, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(casters);
        work.Clear();
        present.Clear();
        var sameModel = false;
        foreach (var (p, _) in casters)
        {
            present.Add(p);
            sameModel |= shownParts.Contains(p);
        }

        if (Building && snapshot.Exists(s => !present.Contains(s.Part)))
        {
            Building = false;
            snapshot.Clear();
        }

        if (HasMap && !sameModel)
        {
            HasMap = false;
            shownParts.Clear();
        }

        if (!HasMap && !Building && waitingSince < 0)
        {
            waitingSince = frame;
        }

        var due = !HasMap
            ? complete || frame > waitingSince
            : pose != shownPose && (complete || frame - finishedIn >= MovingRedrawFrames);
        var started = false;
        if (!Building && due && casters.Count > 0)
        {
            snapshot.Clear();
            snapshot.AddRange(casters);
            buildingPose = pose;
            part = 0;
            chunk = 0;
            Building = true;
            started = true;
            waitingSince = -1;
        }

        if (!Building)
        {
            return new CasterWork<TPart>(work, false, false);
        }

        var budget = complete ? int.MaxValue : TrianglesPerFrame;
        var drawn = 0;
        while (part < snapshot.Count && (work.Count == 0 || drawn < budget))
        {
            var (p, world) = snapshot[part];
            if (chunk < chunkCount(p))
            {
                work.Add((p, chunk, world));
                drawn += Math.Max(1, triangles(p, chunk));
                chunk++;
            }

            if (chunk >= chunkCount(p))
            {
                part++;
                chunk = 0;
            }
        }

        var finished = part >= snapshot.Count;
        if (finished)
        {
            HasMap = true;
            Building = false;
            shownPose = buildingPose;
            finishedIn = frame;
            shownParts.Clear();
            foreach (var (p, _) in snapshot)
            {
                shownParts.Add(p);
            }

            snapshot.Clear();
        }

        return new CasterWork<TPart>(work, started, finished);
    }
}

/// <summary>Defaults of <see cref="CasterMapSchedule{TPart}"/>.</summary>
public static class CasterMapSchedule
{
    /// <summary>About a fifth of a frame's drawing on a software rasterizer; most models' whole map.</summary>
    public const int DefaultTrianglesPerFrame = 60_000;

    public const int DefaultMovingRedrawFrames = 3;
}

/// <summary>
/// A frame's share of a caster map: the chunks to draw (in order), whether the map is new (clear it first) and whether
/// it is finished with them (make its mip levels and show it).
/// </summary>
public readonly record struct CasterWork<TPart>(IReadOnlyList<(TPart Part, int Chunk, Matrix4x4 World)> Chunks, bool Started, bool Finished);
