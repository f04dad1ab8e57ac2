namespace BookStore.UI.Popups;

/// <summary>
/// The check a grown-up passes before settings, outside links, deleting a book and the reading panel: a hold of
/// <see cref="HOLD_SECONDS"/> on one button, or the answer to a small sum. A tap, a shorter press or a wrong
/// answer leave it shut (a wrong answer also asks a new sum). Times are real seconds handed in by the caller.
/// </summary>
public sealed class ParentGate
{
    /// <summary>How long the hold lasts.</summary>
    public const float HOLD_SECONDS = 3f;

    private readonly Random random;
    private float? pressedAt;

    public ParentGate(Random? random = null)
    {
        this.random = random ?? Random.Shared;
        NewSum();
    }

    /// <summary>Raised once when the gate opens.</summary>
    public event Action? Opened;

    /// <summary>The first addend of the sum asked.</summary>
    public int A { get; private set; }

    /// <summary>The second addend.</summary>
    public int B { get; private set; }

    /// <summary>The answers offered, the right one among them, in random order.</summary>
    public IReadOnlyList<int> Choices { get; private set; } = [];

    /// <summary>Whether the gate has opened.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>How far the running hold is, 0 to 1, at <paramref name="now"/>.</summary>
    public float HoldProgress(float now) => pressedAt is { } at ? Math.Clamp((now - at) / HOLD_SECONDS, 0f, 1f) : 0f;

    /// <summary>The hold button went down.</summary>
    public void Press(float now) => pressedAt = now;

    /// <summary>Called every frame while the button is held; opens the gate once the hold is long enough.</summary>
    public void Hold(float now)
    {
        if (pressedAt is { } at && now - at >= HOLD_SECONDS)
        {
            Open();
        }
    }

    /// <summary>The hold button came up (or the finger slid off): a hold shorter than <see cref="HOLD_SECONDS"/> counts for nothing.</summary>
    public void Release(float now)
    {
        Hold(now);
        pressedAt = null;
    }

    /// <summary>An answer to the sum; a wrong one asks a new sum.</summary>
    public bool Answer(int value)
    {
        if (value == A + B)
        {
            Open();
            return true;
        }

        NewSum();
        return false;
    }

    /// <summary>Shuts the gate again and asks a new sum (each showing of the gate starts shut).</summary>
    public void Reset()
    {
        IsOpen = false;
        pressedAt = null;
        NewSum();
    }

    private void Open()
    {
        pressedAt = null;
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        Opened?.Invoke();
    }

    private void NewSum()
    {
        A = random.Next(3, 10);
        B = random.Next(3, 10);
        int right = A + B;
        var choices = new HashSet<int> { right };
        while (choices.Count < 3)
        {
            choices.Add(Math.Max(2, right + random.Next(-4, 5)));
        }

        Choices = [.. choices.OrderBy(_ => random.Next())];
    }
}
