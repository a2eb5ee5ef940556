/*
 * Checks two behaviours of the loader on a model assigned straight to it, with no download: the
 * slow turn that starts when the user is idle, and the shaders given to the model's parts.
 * WithModel builds the screen but does not start it, so a test can still set the rotation, layers
 * or parts that the start-up step will see. Time passes through Host.Step(frames, seconds), which
 * makes the idle periods exact and independent of the real clock. Most tests end with
 * ThrowIfFaulted, so that an error raised inside a frame fails the test as well.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Viewer.Tests.Models.Support;
using Zorv.Viewer.Viewing;

namespace Zorv.Viewer.Tests.Models;

/// <summary>The loader's idle tick and turn, and the shader assignment on a model the screen provides.</summary>
public sealed class IdleTurnAndShaderTests
{
    /// <summary>
    /// Builds one child object for the shader test. Each call makes a new Material, because the
    /// loader changes the shader on the shared material: with one material for several parts, a
    /// change to one would show on them all and the assertions could not tell them apart.
    /// </summary>
    private static GameObject Part(Scene scene, string name, Transform parent, int layer, bool active = true, bool renderer = true)
    {
        var go = scene.CreateObject(name, parent);
        go.Layer = layer;
        if (renderer)
        {
            go.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Standard) { Name = name }];
        }

        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The caller owns the returned screen and disposes it, and must call Start itself once the
    /// model is set up. An ARManager is attached because the tests switch its ARis flag to stand
    /// for the AR view.
    /// </summary>
    private static ModelScreen WithModel(out GameObject model)
    {
        var screen = new ModelScreen(ScriptedHttp.Base, new ScriptedHttp());
        model = screen.Scene.CreateObject("Sofa");
        screen.Loader.Model = model;
        screen.Loader.armanager = screen.Scene.CreateObject("ARManager").AddComponent<ARManager>();
        return screen;
    }

    /// <summary>
    /// The whole rotation angle away from identity, from W = cos(angle / 2). Abs is there because q
    /// and -q are the same rotation, so the result lies between 0 and 180: a turn of 200 degrees
    /// reads as 160. Clamp keeps a W that rounding pushed just above 1 from making Acos return NaN.
    /// </summary>
    private static float TurnedDegrees(GameObject model) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(model.Transform.Rotation.W), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The rows at 30 and 30.5 bracket the zoom limit: a field of view of exactly 30 already counts
    /// as zoomed in. The rows after them change one condition each from the first row, which turns.
    /// </summary>
    public static TheoryData<float, bool, string, bool> Conditions => new()
    {
        // field of view, AR on, input held during the run, turns
        { 60f, false, "none", true },
        { 30.5f, false, "none", true },
        { 30f, false, "none", false },
        { 60f, true, "none", false },
        { 60f, false, "touch", false },
        { 60f, false, "clicks", false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void The_model_turns_by_itself_only_when_idle_long_enough_not_zoomed_in_and_not_in_the_AR_view(float fov, bool ar, string input, bool turns)
    {
        using var screen = WithModel(out var model);
        screen.Start();
        screen.Camera.FieldOfView = fov;
        screen.Loader.armanager!.ARis = ar;
        if (input == "touch")
        {
            // Pressed once and never released, so the finger stays down for the whole run.
            screen.Host.Input.TouchDown(0, new Vector2(100, 100));
        }

        // 40 s in 0.5 s frames; a click every 10 s keeps resetting the idle count.
        for (var f = 0; f < 80; f++)
        {
            if (input == "clicks" && f % 20 == 0)
            {
                screen.Host.Input.MouseDown(new Vector2(10, 10));
            }
            else if (input == "clicks")
            {
                screen.Host.Input.MouseUp();
            }

            screen.Host.Step(1, 0.5f);
            if (input == "touch")
            {
                // Checked in each frame, since a held touch must keep the count at zero throughout
                // and not just reset it when the finger lands.
                Assert.Equal(0, screen.Loader.Count);
            }
        }

        // Forty seconds leave about ten beyond the idle limit, a turn of some 200 degrees, so one
        // degree separates turning from rounding noise with a wide margin.
        Assert.Equal(turns, TurnedDegrees(model) > 1f);
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void After_thirty_idle_seconds_the_model_turns_twenty_degrees_a_second_about_its_own_up_axis()
    {
        using var screen = WithModel(out var model);
        // The model is tipped a quarter turn about x so that its own up axis and the world's
        // differ; with an upright model the test could not tell which one the loader uses.
        model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        screen.Start();
        // 62 frames of 0.5 s are 31 s, just past the limit, so the model is already turning when
        // the measured second begins.
        screen.Host.Step(62, 0.5f);
        Assert.True(screen.Loader.Count > 30);
        var before = model.Transform.Rotation;
        screen.Host.Step(10, 0.1f);

        // One second: 20 degrees about the model's own up axis (tilted by the x turn), not the world's.
        var turn = Quaternion.Normalize(Quaternion.Inverse(before) * model.Transform.Rotation);
        Assert.Equal(20f, 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI, 0.05f);
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        // Abs accepts either sign of the axis, so the test fixes the line the model turns about
        // but not the direction.
        Assert.True(MathF.Abs(Vector3.Dot(axis, Vector3.UnitY)) > 0.999f, axis.ToString());
    }

    [Fact]
    public void The_idle_count_is_reset_by_a_click_and_not_by_a_new_load()
    {
        using var screen = WithModel(out _);
        screen.Start();
        screen.Host.Step(10, 1f);
        Assert.InRange(screen.Loader.Count, 10, 11);

        screen.Host.Input.MouseDown(new Vector2(5, 5));
        screen.Host.Step(1, 0.01f);
        Assert.Equal(0, screen.Loader.Count);
        screen.Host.Input.MouseUp();
        screen.Host.Step(5, 1f);
        var count = screen.Loader.Count;

        screen.Loader.InternetURL(ScriptedHttp.Base + "/model/0/android/none.zorvm");
        // The step is kept to 0.01 s because time itself raises the count by about one a second; a
        // longer step would hide whether the load had touched it.
        screen.Host.Step(1, 0.01f);
        Assert.Equal(count, screen.Loader.Count);
    }

    [Fact]
    public void Shaders_go_to_active_cloth_and_default_parts_only_and_a_failure_is_logged()
    {
        using var screen = WithModel(out var model);
        var cloth = Part(screen.Scene, "Cloth", model.Transform, Layers.Cloth);
        var wood = Part(screen.Scene, "Wood", model.Transform, Layers.Default);
        var hiddenCloth = Part(screen.Scene, "HiddenCloth", model.Transform, Layers.Cloth, active: false);
        var group = Part(screen.Scene, "Group", model.Transform, Layers.Default, active: false, renderer: false);
        // Active itself but below an inactive group, so it shows that a part's own flag is not
        // enough: its parents must be active too.
        var underHidden = Part(screen.Scene, "UnderHidden", group.Transform, Layers.Default);
        var child = Part(screen.Scene, "Child", model.Transform, Layers.Child);
        // The root gets a layer and a renderer that would qualify on a child, which proves that it
        // is skipped for being the root.
        model.Layer = Layers.Cloth;
        model.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Standard)];

        // The start-up step prepares the model the screen provides.
        screen.Start();

        string ShaderOf(GameObject go) => go.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name;
        Assert.Equal("ClothShader", ShaderOf(cloth));
        Assert.Equal("pngshader", ShaderOf(wood));
        Assert.Equal(Shader.StandardName, ShaderOf(hiddenCloth));
        Assert.Equal(Shader.StandardName, ShaderOf(underHidden));
        Assert.Equal(Shader.StandardName, ShaderOf(child));
        Assert.Equal(Shader.StandardName, ShaderOf(model));
        // The new shader sits on the shared material; the renderer was not given a copy of its
        // own.
        Assert.False(cloth.GetComponent<Renderer>()!.HasOwnMaterial(0));
        Assert.Equal(2, screen.Scene.Log.Lines.Count(l => l.Text == "shader 셋팅"));

        screen.Loader.Model = null;
        screen.Scene.Log.Clear();
        screen.Loader.setShader();
        // Without a model setShader still logs its entry line, then catches its own exception and
        // logs it, so the caller sees no throw. The log was cleared first so that the whole list
        // can be compared.
        Assert.Equal(["shader 들어옴", "throw Exception: no model is present"], screen.Scene.Log.Lines.Select(l => l.Text));
        screen.Host.ThrowIfFaulted();
    }

    [Fact]
    public void A_model_whose_only_object_is_its_root_gets_no_shader()
    {
        using var screen = WithModel(out var model);
        model.Layer = Layers.Cloth;
        model.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Standard)];
        screen.Start();

        Assert.Equal(Shader.StandardName, model.GetComponent<Renderer>()!.SharedMaterial!.Shader.Name);
        // The log line is written once per part that gets a shader, so its absence shows that no
        // part was handled, not merely that the root kept its shader.
        Assert.DoesNotContain(screen.Scene.Log.Lines, l => l.Text == "shader 셋팅");
    }
}
