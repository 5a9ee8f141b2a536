using Quorvela.Engine;

/// <summary>
/// What every showing of the grown-ups' gate shares: a wrong answer locks every gate for a while, twice as long
/// after each further wrong answer, until a right answer forgives them all. A child tapping at random then
/// meets a few questions an hour instead of one every few seconds.
/// </summary>
public sealed class ManagerGate : Service<ManagerGate>
{
    /// <summary>Seconds of the lock after the first wrong answer.</summary>
    public const double FIRST_LOCK = 60;

    /// <summary>The lock grows no longer than this, in seconds, so a grown-up is never kept out for hours.</summary>
    public const double LONGEST_LOCK = 30 * 60;

    /// <summary>Wrong answers since the last right one.</summary>
    public int wrongAnswers;

    /// <summary>App time (seconds) until which every gate stays locked.</summary>
    public double lockedUntil;

    /// <summary>Seconds the gates stay locked from now; 0 when open.</summary>
    public double LockedFor => Math.Max(0, lockedUntil - Time.time);

    /// <summary>The lock a wrong answer brings after <paramref name="wrong"/> wrong answers in a row.</summary>
    public static double LockAfter(int wrong) => wrong <= 0 ? 0 : Math.Min(LONGEST_LOCK, FIRST_LOCK * Math.Pow(2, wrong - 1));

    public void Wrong()
    {
        wrongAnswers++;
        lockedUntil = Time.time + LockAfter(wrongAnswers);
        Debug.Log("the gate: wrong answer " + wrongAnswers + " in a row, every gate locked for " + LockAfter(wrongAnswers) + " s");
    }

    public void Right()
    {
        if (wrongAnswers > 0) Debug.Log("the gate: right answer, the lock is forgotten");
        else Debug.Log("the gate: right answer");
        wrongAnswers = 0;
        lockedUntil = 0;
    }
}
