/*
 * Checks that the UI event step allocates no managed memory on the calling thread, first while the
 * pointer rests on a button and then through repeated presses and releases. Forty buttons are laid
 * out, the pointer is put on the last one, and a warm-up runs before either byte count is taken.
 * Both measurements compare the thread's allocation counter before and after 200 rounds.
 */
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

public class UiStepAllocationTests
{
    [Fact]
    public void The_ui_step_allocates_nothing_while_hovering_pressing_and_releasing()
    {
        var ui = new UiHarness();
        var panel = ui.Panel("panel");
        UiAnimations.EnsureGroup(panel);
        Button? last = null;
        for (int i = 0; i < 40; i++)
        {
            var img = ui.Image("b" + i, new Vector2(-400f + (i % 8) * 110f, -600f + (i / 8) * 150f), new Vector2(100f, 100f), panel.transform);
            last = img.gameObject.AddComponent<Button>();
        }

        var input = ui.Scene.Input;
        var target = ui.CentreOf(last!);
        input.QueuePointerMove(target);
        // Four steps make one click: press at k % 4 = 0, release at 2, so the button stays down
        // through steps 0 and 1.
        void Step(int k)
        {
            if (k % 4 == 0)
            {
                input.QueuePress(target);
            }
            else if (k % 4 == 2)
            {
                input.QueueRelease(target);
            }

            input.BeginFrame();
            ui.Events.Process();
        }

        for (int k = 0; k < 16; k++)
        {
            Step(k);
        }

        // The press path adds a touch to the input's own lists; measure the UI step alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 200; k++)
        {
            ui.Events.Process();
        }

        long hoverOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, hoverOnly);
        Assert.True(last!.IsHovered);

        int pressCount = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 200; k++)
        {
            Step(k);
            if (last.IsPressed)
            {
                pressCount++;
            }
        }

        long withPresses = GC.GetAllocatedBytesForCurrentThread() - before;
        // Two of four steps leave the button down, so 200 steps give 100. A lower count would mean
        // the zero below was measured without the presses it is about.
        Assert.True(pressCount >= 100);
        Assert.Equal(0, withPresses);
    }
}
