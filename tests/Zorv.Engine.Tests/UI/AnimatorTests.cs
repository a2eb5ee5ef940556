/*
 * Checks that Animator stores named bools and moves positions and alpha towards the target of the
 * matching clip. Time comes from stepping the UiScreen at 60 frames a second, so durations turn
 * into exact frame counts. The first step matters: bools set before it are taken as the starting
 * state, while later changes slide.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class AnimatorTests
{
    [Fact]
    public void Bools_read_back_as_last_set_whether_or_not_a_clip_uses_them()
    {
        var screen = new UiScreen();
        var animator = screen.Box("Menu", 0, 0, 100, 100).GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimatorClip { Parameter = "LeftMenuIs", PositionWhenTrue = Vector2.One });

        // No clip uses this name, yet the value must be stored like that of a clip's parameter.
        animator.SetBool("RightMenuIs", true);
        Assert.True(animator.GetBool("RightMenuIs"));
        screen.Step();
        animator.SetBool("LeftMenuIs", true);
        animator.SetBool("LeftMenuIs", true);
        animator.SetBool("RightMenuIs", false);

        Assert.True(animator.GetBool("LeftMenuIs"));
        Assert.False(animator.GetBool("RightMenuIs"));
        Assert.False(animator.GetBool("NeverSet"));
    }

    [Fact]
    public void A_side_menu_slides_to_its_target_on_the_frame_clock_and_back_from_wherever_it_stands()
    {
        var (screen, menu, animator) = Menu();
        // This step settles the false state at zero; without it the next SetBool would count as
        // the first state and jump.
        screen.Step();
        Assert.Equal(new Vector2(0, 0), menu.AnchoredPosition);

        animator.SetBool("LeftMenuIs", true);
        // The slide lasts 0.3 s, or 18 frames, so 9 frames of linear easing cover half of the 300
        // units.
        screen.Step(9);
        Assert.Equal(-150f, menu.AnchoredPosition.X, 2);
        Assert.True(animator.IsAnimating);
        screen.Step(9);
        Assert.Equal(-300f, menu.AnchoredPosition.X, 3);
        screen.Step(30);
        Assert.Equal(-300f, menu.AnchoredPosition.X, 3);
        Assert.False(animator.IsAnimating);

        animator.SetBool("LeftMenuIs", false);
        // Six of 18 frames back bring the menu from -300 to -200. Turning round there starts a new
        // full-length slide over the remaining 100 units, so 9 frames later it stands at -250.
        screen.Step(6);
        animator.SetBool("LeftMenuIs", true);
        screen.Step(9);
        Assert.Equal(-250f, menu.AnchoredPosition.X, 2);
        screen.Step(9);
        Assert.Equal(-300f, menu.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_state_set_while_the_screen_is_built_is_its_first_state_without_a_slide()
    {
        var (screen, menu, animator) = Menu();
        animator.SetBool("LeftMenuIs", true);

        screen.Step();

        Assert.Equal(-300f, menu.AnchoredPosition.X);
        Assert.False(animator.IsAnimating);
    }

    [Fact]
    public void Alpha_and_local_position_clips_reach_their_targets_and_a_zero_duration_switches_at_once()
    {
        var screen = new UiScreen();
        var panel = screen.Box("Panel", 0, 0, 100, 100);
        var camera = screen.Scene.CreateObject("Camera");
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimatorClip { Parameter = "Show", AlphaWhenTrue = 1, AlphaWhenFalse = 0, Duration = 0 });
        animator.AddClip(new AnimatorClip { Parameter = "Show", Target = camera, LocalPositionWhenTrue = new Vector3(2, 0, -10), LocalPositionWhenFalse = new Vector3(0, 0, -10), Duration = 0.5f });
        screen.Step();
        Assert.Equal(0f, panel.GameObject.GetComponent<CanvasGroup>()!.Alpha);

        animator.SetBool("Show", true);
        // Read without a step in between: a clip of zero duration is applied inside SetBool
        // itself.
        Assert.Equal(1f, panel.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        // 40 frames are about 0.67 s, enough for the 0.5 s camera clip to finish.
        screen.Step(40);

        Assert.Equal(new Vector3(2, 0, -10), camera.Transform.LocalPosition);
        Assert.Contains(screen.DrawList.Commands, c => c.Rect.Width == 100 && c.Color.A == panel.Color.A);
    }

    private static (UiScreen Screen, RectTransform Menu, Animator Animator) Menu()
    {
        var screen = new UiScreen();
        var panel = screen.Box("LeftPanel", 0, 0, 300, 600);
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.AddClip(new AnimatorClip
        {
            Parameter = "LeftMenuIs",
            Duration = 0.3f,
            Easing = Easing.Linear,
            PositionWhenTrue = new Vector2(-300, 0),
            PositionWhenFalse = Vector2.Zero,
        });
        return (screen, panel.GetRect(), animator);
    }
}
