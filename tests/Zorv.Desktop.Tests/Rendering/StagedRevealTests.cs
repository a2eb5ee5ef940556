using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class StagedRevealTests
{
    /// <summary>A part of a model: it becomes complete after <paramref name="UploadsNeeded"/> budgeted uploads.</summary>
    private sealed record Part(string Model, string Name, int UploadsNeeded)
    {
        public int Uploaded { get; set; }
    }

    private sealed class Frames(params Part[] parts)
    {
        private readonly StagedReveal reveal = new();
        private int uploadsDone;

        /// <summary>When set, each upload takes this long and the reveal is told the time spent.</summary>
        public double? UploadMs { get; init; }
        private readonly List<Part> drawn = [];

        public List<bool> Budgeted { get; } = [];

        /// <summary>One frame in which at most <paramref name="uploads"/> budgeted uploads may run; the parts drawn.</summary>
        public string[] Frame(int uploads, IReadOnlyList<Part>? only = null)
        {
            var left = uploads;
            reveal.Select(only ?? parts, p => p.Model, (p, budgeted) =>
            {
                Budgeted.Add(budgeted);
                while (p.Uploaded < p.UploadsNeeded && (!budgeted || left > 0))
                {
                    p.Uploaded++;
                    uploadsDone++;
                    left--;
                }

                return p.Uploaded >= p.UploadsNeeded;
            }, drawn, UploadMs is { } ms ? () => uploadsDone * ms : null);
            return [.. drawn.Select(p => p.Name)];
        }

        public int HeldBack => reveal.HeldBack;
    }

    [Fact]
    public void A_new_model_is_drawn_only_once_every_part_is_uploaded()
    {
        var seat = new Part("chair", "seat", 2);
        var legs = new Part("chair", "legs", 1);
        var frames = new Frames(seat, legs);

        Assert.Empty(frames.Frame(uploads: 1));
        Assert.Equal(1, frames.HeldBack);
        Assert.Empty(frames.Frame(uploads: 1));
        Assert.Equal(["seat", "legs"], frames.Frame(uploads: 1));
        Assert.Equal(0, frames.HeldBack);
        Assert.All(frames.Budgeted, Assert.True);
    }

    [Theory]
    // Uploads dearer than the first frame's allowance: the model is first drawn in a frame that uploads none of it.
    [InlineData(2, 1, 1, 4, 4)] // three uploads, one a frame: the last goes up in frame 3; frame 4 draws the model
    [InlineData(2, 0, 2, 4, 2)] // both of the seat's uploads in frame 1: shown from frame 2
    [InlineData(0, 0, 0, 4, 1)] // nothing to upload: shown in the first frame, not a frame late
    // Cheap uploads: the last of them and the first drawing share a frame.
    [InlineData(2, 1, 1, 1, 3)]
    [InlineData(1, 1, 2, 1, 1)]
    // The allowance is the model's, not each part's: two parts of 2 ms in one frame are 4 ms.
    [InlineData(1, 1, 2, 2, 2)]
    public void A_model_is_first_drawn_in_a_frame_with_at_most_the_first_frame_allowance_of_its_uploads(int seatUploads, int legsUploads, int uploadsPerFrame, double uploadMs, int firstDrawnFrame)
    {
        var seat = new Part("chair", "seat", seatUploads);
        var legs = new Part("chair", "legs", legsUploads);
        var frames = new Frames(seat, legs) { UploadMs = uploadMs };

        for (var frame = 1; frame < firstDrawnFrame; frame++)
        {
            Assert.Empty(frames.Frame(uploadsPerFrame));
            Assert.Equal(1, frames.HeldBack);
        }

        var before = seat.Uploaded + legs.Uploaded;
        Assert.Equal(["seat", "legs"], frames.Frame(uploadsPerFrame));
        Assert.InRange((seat.Uploaded + legs.Uploaded - before) * uploadMs, 0, StagedReveal.FirstFrameWorkMs);
        Assert.Equal(0, frames.HeldBack);
    }

    [Fact]
    public void A_model_shown_once_stays_shown_and_its_later_changes_upload_at_once()
    {
        var seat = new Part("chair", "seat", 1);
        var frames = new Frames(seat);
        Assert.Equal(["seat"], frames.Frame(uploads: 1));

        // A textile put on later: many uploads, none of them held to the frame's budget, the model never vanishes.
        seat.Uploaded = 0;
        frames.Budgeted.Clear();
        Assert.Equal(["seat"], frames.Frame(uploads: 0, only: [seat with { UploadsNeeded = 5 }]));
        Assert.Equal([false], frames.Budgeted);
    }

    [Fact]
    public void Models_are_revealed_each_on_its_own_while_the_budget_goes_round()
    {
        var ready = new Part("sofa", "cushion", 0);
        var heavy = new Part("chair", "seat", 3);
        var frames = new Frames(heavy, ready);

        Assert.Equal(["cushion"], frames.Frame(uploads: 1));
        Assert.Equal(1, frames.HeldBack);
        Assert.Equal(["cushion"], frames.Frame(uploads: 1));
        Assert.Equal(["seat", "cushion"], frames.Frame(uploads: 1));
    }
}

public class UploadBudgetTests
{
    [Theory]
    [InlineData(6.0, new[] { 10.0, 1.0 }, 1)]
    [InlineData(6.0, new[] { 2.0, 2.0, 2.0, 2.0 }, 3)]
    [InlineData(0.0, new[] { 1.0, 1.0 }, 1)]
    public void The_first_upload_of_a_frame_always_runs_the_rest_while_time_is_left(double allowance, double[] uploads, int expected)
    {
        var budget = new UploadBudget(allowance);
        for (var frame = 0; frame < 2; frame++)
        {
            budget.BeginFrame();
            var ran = 0;
            foreach (var ms in uploads)
            {
                if (!budget.CanUpload)
                {
                    break;
                }

                budget.Spent(ms);
                ran++;
            }

            Assert.Equal(expected, ran);
        }
    }
}
