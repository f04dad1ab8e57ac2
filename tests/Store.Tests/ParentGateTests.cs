/*
 * Exercises the two ways through the gate: holding a press long enough and answering the sum.
 * Times are passed in as plain numbers and the random source is seeded, so no test waits and each
 * run asks the same questions.
 */
using BookStore.UI.Popups;

namespace BookStore.Tests;

/// <summary>The parent gate: only a hold of three seconds or the right answer opens it.</summary>
public sealed class ParentGateTests
{
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(1.5f, false)]
    [InlineData(2.95f, false)]
    [InlineData(3f, true)]
    [InlineData(4f, true)]
    public void OnlyAHoldOfThreeSecondsOpensIt(float held, bool opens)
    {
        var gate = new ParentGate(new Random(1));
        int opened = 0;
        gate.Opened += () => opened++;
        gate.Press(10f);
        // Holds at 60 calls per second, always before the end time. For a hold of exactly 3 s no
        // Hold call reaches the limit, so the Release at 13 must open the gate.
        for (float t = 10f; t < 10f + held; t += 1f / 60f)
        {
            gate.Hold(t);
        }

        gate.Release(10f + held);
        Assert.Equal(opens, gate.IsOpen);
        Assert.Equal(opens ? 1 : 0, opened);
    }

    [Fact]
    public void ShortPressesDoNotAddUp()
    {
        var gate = new ParentGate(new Random(2));
        // Ten presses of 0.9 s make 9 s together, yet each starts again from zero.
        for (int i = 0; i < 10; i++)
        {
            gate.Press(i);
            gate.Release(i + 0.9f);
        }

        Assert.False(gate.IsOpen);
        Assert.Equal(0f, gate.HoldProgress(100f));
    }

    [Fact]
    public void AWrongAnswerKeepsItShutAndAsksAgainTheRightOneOpensIt()
    {
        var gate = new ParentGate(new Random(3));
        Assert.Equal(3, gate.Choices.Count);
        Assert.Contains(gate.A + gate.B, gate.Choices);
        int wrong = gate.Choices.First(c => c != gate.A + gate.B);
        Assert.False(gate.Answer(wrong));
        Assert.False(gate.IsOpen);
        // A and B are read again here, because a wrong answer may have replaced the question.
        Assert.True(gate.Answer(gate.A + gate.B));
        Assert.True(gate.IsOpen);

        gate.Reset();
        Assert.False(gate.IsOpen);
    }
}
