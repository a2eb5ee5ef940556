using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Testing;
using Zorv.Viewer.Platform;

namespace Zorv.Viewer.Tests.Platform;

/// <summary>The hand-over of a bundle's parse begun on the transfer's thread to the load that asks for it.</summary>
public sealed class AssetBundleTests
{
    private sealed class Owner : Component
    {
    }

    /// <summary>A glTF binary whose header is whole and whose description is not JSON: the parse fails.</summary>
    private static byte[] Damaged()
    {
        var bytes = LoaderWarmUp.TinyModel();
        bytes.AsSpan(20, 16).Fill((byte)'#');
        return bytes;
    }

    public static TheoryData<string, bool, bool> Cases => new()
    {
        // bundle, parse begun ahead, done in the asking call
        { "whole", true, true },
        { "whole", false, false },
        { "damaged", true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_parse_that_already_ended_well_is_taken_in_the_asking_frame_and_any_other_by_the_next(string bundle, bool ahead, bool atOnce)
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateObject("Loader").AddComponent<Owner>();
        host.Step();
        var bytes = bundle == "whole" ? LoaderWarmUp.TinyModel() : Damaged();
        var parse = new BundleParse(host.Scene);
        if (ahead)
        {
            parse.Start(bytes);

            // Ended, well or not, before the bytes reach the frame that opens the bundle.
            await Task.WhenAny(parse.For(bytes)!);
        }

        var loaded = AssetBundle.LoadFromMemory(host.Scene, bytes, "bundle", out var problem, parse);
        Assert.Null(problem);
        var request = loaded!.LoadAllAssetsAsync(owner);

        Assert.Equal(atOnce, request.isDone);
        for (var frame = 0; frame < 200 && !request.isDone; frame++)
        {
            await Task.Delay(5);
            host.Step();
        }

        Assert.True(request.isDone);
        Assert.Equal(bundle == "whole", request.asset is not null);
        Assert.Equal(bundle == "whole", request.Error is null);
    }
}
