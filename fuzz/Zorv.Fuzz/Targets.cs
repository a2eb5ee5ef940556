using Zorv.Engine.Assets;
using Zorv.Engine.Imaging;
using Zorv.Engine.Testing;
using Zorv.Viewer.Models;
using Zorv.Viewer.Textiles;

namespace Zorv.Fuzz;

/// <summary>What one input did to a decoder.</summary>
public enum Outcome
{
    /// <summary>Read as valid.</summary>
    Accepted,

    /// <summary>Refused with the decoder's own error: the road the viewer handles.</summary>
    Refused,
}

/// <summary>One decoder under test. <see cref="Run"/> returns normally for every input; anything it throws escaped.</summary>
public interface IFuzzTarget
{
    string Name { get; }

    InputKind Kind { get; }

    Outcome Run(byte[] input);
}

/// <summary>The model and textile list decoders, as the catalogs call them on an answer's text and bytes, and the login session's user-information reading.</summary>
public sealed class JsonTarget : IFuzzTarget
{
    public string Name => "json";

    public InputKind Kind => InputKind.Json;

    public Outcome Run(byte[] input)
    {
        var models = new List<Thumbnail>();
        var textiles = new List<Item>();
        var text = System.Text.Encoding.UTF8.GetString(input);
        var results = new[]
        {
            ModelList.Decode(input, models),
            ModelList.Decode(text, models),
            TextileList.Decode(input, textiles),
            TextileList.Decode(text, textiles),
        };
        // The login session's user-information answer: read or refused, never thrown.
        var member = Zorv.Viewer.Account.UserInfoAnswer.Read(text);
        // One answer is either list; it is accepted when one of the two decoders reads it whole.
        return results.Any(r => r.Error is null) || member?.UserID is not null ? Outcome.Accepted : Outcome.Refused;
    }
}

/// <summary>
/// The bundle loader: parse, template, and one copy on a headless screen, as the model loader does; the damage error
/// (<see cref="BundleFormatException"/>) is the refusal road.
/// </summary>
public sealed class BundleTarget : IFuzzTarget
{
    private HeadlessHost host = new();

    public string Name => "bundle";

    public InputKind Kind => InputKind.Bundle;

    public Outcome Run(byte[] input)
    {
        GltfModel model;
        try
        {
            model = GltfModel.Parse(input);
        }
        catch (BundleFormatException)
        {
            return Outcome.Refused;
        }

        try
        {
            var scene = host.Scene;
            var template = model.CreateTemplate(scene, "fuzz");
            var copy = scene.Instantiate(template);
            scene.Destroy(copy);
            scene.Destroy(template);
            host.Step(1);
            return Outcome.Accepted;
        }
        catch (BundleFormatException)
        {
            return Outcome.Refused;
        }
        finally
        {
            model.Release();
        }
    }

    /// <summary>A fresh screen, after an input was abandoned while it still held the old one.</summary>
    public void Reset() => host = new HeadlessHost();
}

/// <summary>The picture decoder of thumbnails, swatches and bundle textures.</summary>
public sealed class PictureTarget : IFuzzTarget
{
    public string Name => "picture";

    public InputKind Kind => InputKind.Picture;

    public Outcome Run(byte[] input)
    {
        try
        {
            ImageDecoder.Decode(input);
            return Outcome.Accepted;
        }
        catch (ImageDecodeException)
        {
            return Outcome.Refused;
        }
    }
}
