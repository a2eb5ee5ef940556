/*
 * Checks when CasterMapSchedule hands out chunks to draw and when HasMap reports a finished map.
 * Everything goes through Step, which takes a frame number, the posed parts and a pose number, and
 * returns the work for that frame; no chunk is really drawn, since a Part is only a name and a
 * list of triangle counts. The schedule remembers earlier steps, so the calls in a test form one
 * timeline with rising frame numbers and cannot be reordered. Each test builds its own schedule,
 * so nothing carries over between tests.
 */
using System.Numerics;
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class CasterMapScheduleTests
{
    /// <summary>A part's GPU chunks, as triangle counts.</summary>
    private sealed class Part(string name, params int[] chunks)
    {
        public string Name { get; } = name;

        public int[] Chunks { get; } = chunks;
    }

    /// <summary>
    /// The two lambdas are how the schedule learns a part's chunk count and the triangles in one
    /// chunk; it needs nothing else from the part type.
    /// </summary>
    private static CasterMapSchedule<Part> Schedule(int trianglesPerFrame = 60_000, int movingRedrawFrames = 3) =>
        new(p => p.Chunks.Length, (p, i) => p.Chunks[i], trianglesPerFrame, movingRedrawFrames);

    /// <summary>
    /// Turns all parts by the same angle, in radians. The list is new on each call while the Part
    /// objects stay the same, so a test can repeat a pose without keeping the list.
    /// </summary>
    private static List<(Part, Matrix4x4)> Posed(float angle, params Part[] parts) =>
        [.. parts.Select(p => (p, Matrix4x4.CreateRotationY(angle)))];

    /// <summary>
    /// Joins part name and chunk index in the order the work lists them, such as "seat0 seat1", so
    /// one string comparison checks both the choice and the order.
    /// </summary>
    private static string Drawn(CasterWork<Part> work) => string.Join(" ", work.Chunks.Select(c => $"{c.Part.Name}{c.Chunk}"));

    [Fact]
    public void A_new_models_map_starts_after_its_first_frame_and_is_spread_under_the_triangle_allowance()
    {
        // With 60,000 allowed, seat0 brings the frame to 40,000, still under, so seat1 goes too;
        // at 80,000 the frame is over and legs0 waits for the next one.
        var seat = new Part("seat", 40_000, 40_000);
        var legs = new Part("legs", 40_000);
        var schedule = Schedule();
        var casters = Posed(0, seat, legs);

        var first = schedule.Step(1, casters, pose: 7);
        Assert.Empty(first.Chunks);
        Assert.False(schedule.HasMap);

        // The first chunk of a frame always goes; more follow while the frame is under its allowance.
        var second = schedule.Step(2, casters, pose: 7);
        Assert.Equal("seat0 seat1", Drawn(second));
        Assert.True(second.Started);
        Assert.False(second.Finished);
        Assert.False(schedule.HasMap);

        var third = schedule.Step(3, casters, pose: 7);
        Assert.Equal("legs0", Drawn(third));
        Assert.False(third.Started);
        Assert.True(third.Finished);
        Assert.True(schedule.HasMap);

        // A still model keeps its map.
        Assert.Empty(schedule.Step(4, casters, pose: 7).Chunks);
        // Jumping from frame 4 to 40 shows that elapsed frames alone cause no redraw while the
        // pose number stays 7.
        Assert.Empty(schedule.Step(40, casters, pose: 7).Chunks);
        Assert.True(schedule.HasMap);
    }

    [Fact]
    public void A_chunk_larger_than_the_allowance_still_gets_a_frame_of_its_own()
    {
        var heavy = new Part("heavy", 100_000, 100_000);
        var schedule = Schedule(trianglesPerFrame: 60_000);
        var casters = Posed(0, heavy);
        // A new model's first frame yields no chunks, so this step only gets that wait out of the
        // way.
        schedule.Step(1, casters, 1);

        Assert.Equal("heavy0", Drawn(schedule.Step(2, casters, 1)));
        Assert.Equal("heavy1", Drawn(schedule.Step(3, casters, 1)));
        Assert.True(schedule.HasMap);
    }

    [Fact]
    public void A_model_that_keeps_turning_gets_a_new_map_every_few_frames_keeps_the_old_one_on_show_and_its_last_pose_when_it_stops()
    {
        var seat = new Part("seat", 1_000);
        var schedule = Schedule(movingRedrawFrames: 3);
        schedule.Step(1, Posed(0, seat), 0);
        Assert.True(schedule.Step(2, Posed(0, seat), 0).Finished);

        var redrawn = new List<long>();
        for (var frame = 3; frame <= 11; frame++)
        {
            // Both the angle and the pose number change in each frame, so the map is out of date
            // every time and only the pause between maps limits redrawing.
            var work = schedule.Step(frame, Posed(frame, seat), frame);
            if (work.Chunks.Count > 0)
            {
                redrawn.Add(frame);
            }

            Assert.True(schedule.HasMap);
        }

        // The first map was drawn in frame 2, and each later one comes three frames after the
        // last: 2 + 3 = 5, then 8, then 11.
        Assert.Equal([5L, 8L, 11L], redrawn);

        // Stopped in frame 12: its pose is drawn once the pause since the last map is over, then nothing more.
        var stopped = Posed(12, seat);
        // Range takes a start and a count, so this steps frames 12 to 17, and ToList runs each
        // step once, in order. The last map dates from frame 11, so 12 and 13 are too early, 14
        // draws, and 15 to 17 find the pose already drawn.
        var after = Enumerable.Range(12, 6).Where(f => schedule.Step(f, stopped, 12).Chunks.Count > 0).ToList();
        Assert.Equal([14], after);
    }

    [Fact]
    public void Another_model_shows_no_shadow_until_its_own_map_is_finished()
    {
        var chair = new Part("chair", 1_000);
        var sofa = new Part("sofa", 1_000);
        var schedule = Schedule();
        schedule.Step(1, Posed(0, chair), 1);
        schedule.Step(2, Posed(0, chair), 1);
        Assert.True(schedule.HasMap);

        // Sofa shares no part with chair, so the finished map is given up at once rather than kept
        // on show as it is for a model that merely turns.
        Assert.Empty(schedule.Step(3, Posed(0, sofa), 2).Chunks);
        Assert.False(schedule.HasMap);
        Assert.Equal("sofa0", Drawn(schedule.Step(4, Posed(0, sofa), 2)));
        Assert.True(schedule.HasMap);
    }

    [Fact]
    public void A_map_being_made_from_a_part_that_is_gone_is_dropped_and_made_anew_from_what_is_there()
    {
        var seat = new Part("seat", 50_000);
        var legs = new Part("legs", 50_000);
        var schedule = Schedule(trianglesPerFrame: 50_000);
        schedule.Step(1, Posed(0, seat, legs), 1);
        // One chunk of 50,000 uses up the whole allowance, which leaves the map half made with
        // legs0 outstanding when the part is swapped.
        Assert.Equal("seat0", Drawn(schedule.Step(2, Posed(0, seat, legs), 1)));

        // The legs' mesh was uploaded again: its old chunks may be freed, so none of them is drawn; the parts there now
        // count as a model just placed (a frame's pause, then a map of their own from its start).
        var newLegs = new Part("newlegs", 50_000);
        Assert.Empty(schedule.Step(3, Posed(0, seat, newLegs), 2).Chunks);
        var work = schedule.Step(4, Posed(0, seat, newLegs), 2);
        Assert.True(work.Started);
        // Seat0 is drawn a second time although seat itself did not change: the new map takes over
        // nothing from the dropped one.
        Assert.Equal("seat0", Drawn(work));
        Assert.Equal("newlegs0", Drawn(schedule.Step(5, Posed(0, seat, newLegs), 2)));
        Assert.True(schedule.HasMap);
    }

    [Fact]
    public void A_single_picture_gets_the_whole_map_at_once_even_in_a_new_models_first_frame()
    {
        var parts = new[] { new Part("a", 50_000), new Part("b", 50_000), new Part("c", 50_000) };
        var fresh = Schedule(trianglesPerFrame: 50_000);
        // With complete set, all 150,000 triangles go out in one step despite the 50,000
        // allowance, and the first frame's wait is skipped.
        var picture = fresh.Step(1, Posed(0, parts), 1, complete: true);
        Assert.Equal("a0 b0 c0", Drawn(picture));
        Assert.True(picture.Started && picture.Finished);
        Assert.True(fresh.HasMap);

        // Moved just before the picture: the map is made for this pose, whole, without the pause between maps.
        var moved = fresh.Step(2, Posed(1, parts), 2, complete: true);
        Assert.Equal("a0 b0 c0", Drawn(moved));
        Assert.True(moved.Finished);
    }

    [Fact]
    public void Nothing_to_cast_draws_nothing_and_a_reset_forgets_the_map()
    {
        var schedule = Schedule();
        Assert.Empty(schedule.Step(1, [], 0).Chunks);
        // A second step is needed because the first would be empty for a new model as well; this
        // one shows that an empty list never starts a map.
        Assert.Empty(schedule.Step(2, [], 0).Chunks);
        Assert.False(schedule.HasMap);

        var seat = new Part("seat", 10);
        schedule.Step(3, Posed(0, seat), 1);
        schedule.Step(4, Posed(0, seat), 1);
        Assert.True(schedule.HasMap);
        schedule.Reset();
        Assert.False(schedule.HasMap);
        // Part and pose are the same as before the reset, yet the schedule treats them as new: one
        // empty frame, then the whole map again.
        Assert.Empty(schedule.Step(5, Posed(0, seat), 1).Chunks);
        Assert.Equal("seat0", Drawn(schedule.Step(6, Posed(0, seat), 1)));
    }
}
