using System.Collections;
using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Game.Controllers;

/// <summary>Power-ups and the letters revealed for free or for coins.</summary>
public sealed partial class GameplayController
{
    public const int Powerup1Cost = 1;
    public const int Powerup2Cost = 2;
    public const int Powerup3Cost = 3;

    private const float RevealGapSeconds = 0.05f;

    public void Powerup1() => Powerup(SoundManager.Instance.power1Click, Powerup1Cost, AnyLetterLeft, () => StartCoroutine(UnlockLetters(5, GetRemainingCells())));

    public void Powerup2() => Powerup(SoundManager.Instance.power2Click, Powerup2Cost, AnyLetterLeft, () => StartCoroutine(UnlockLetters(10, GetRemainingCells())));

    // While a right answer plays, the answered row is still the current one.
    public void Powerup3() => Powerup(SoundManager.Instance.power3Click, Powerup3Cost, () => !activeRows[currentRow].isAnswered, () => activeRows[currentRow].RevealRow());

    private bool AnyLetterLeft() => GetRemainingCells().Count > 0;

    // A power-up with nothing to reveal (the last right answer playing) would take coins for nothing.
    private void Powerup(Engine.Audio.AudioClip? clip, int cost, Func<bool> hasWork, Action effect)
    {
        if (!_allowInput || activeRows.Count == 0 || !hasWork() || Time.unscaledTime - preparedAt < DoubleClickSeconds) return;
        SoundManager.Instance.PlaySoundClip(clip);
        if (!CoinManager.Instance.UseCoins(cost))
        {
            ScreenManager.Instance.Activate(ScreenID.StoreScreen);
            return;
        }
        effect();
    }

    public List<AnswerCell> GetRemainingCells()
    {
        var cells = new List<AnswerCell>();
        foreach (var row in activeRows)
        {
            if (!row.isAnswered) cells.AddRange(row.GetUnAnsweredCells());
        }
        return cells;
    }

    public IEnumerator UnlockLetters(int noOfLetters, List<AnswerCell> cells)
    {
        if (cells.Count == 0) yield break;
        foreach (int position in UnlockPositions(cells.Count, Math.Min(noOfLetters, cells.Count)))
        {
            // Another reveal running at the same time (a power-up pressed twice) may have taken the
            // cell: the next free one of the list stands in, so no letter is paid for twice.
            var cell = Free(cells[position]) ? cells[position] : NextFree(cells, position);
            if (cell is null) break;
            cell.RevealCell();
            cell.SetLook(Utils.BoxType.Answered);
            yield return new WaitForSecondsRealtime(RevealGapSeconds);
        }
        foreach (var row in activeRows.ToList())
        {
            if (row.isAnswered) continue;
            row.CheckForAnswerComplete();
            yield return null;
        }
        if (activeRows.Count > 0) activeRows[currentRow].Select();
    }

    private static bool Free(AnswerCell cell) => !cell.isAnswered && cell.GetComponentInParent<AnswerRow>() is not { isAnswered: true };

    private static AnswerCell? NextFree(List<AnswerCell> cells, int from)
    {
        for (int step = 1; step < cells.Count; step++)
        {
            var cell = cells[(from + step) % cells.Count];
            if (Free(cell)) return cell;
        }
        return null;
    }

    public IEnumerator WaitForAnswerThenUnlockLetters(int answerLength)
    {
        float wait = answerLength / 2 * RevealGapSeconds;
        yield return wait > 0 ? new WaitForSeconds(wait) : null;
        var cells = GetRemainingCells();
        int r = cells.Count;
        if (r == 0) yield break;
        Log.Debug("Remaining cells:" + r);
        if (r <= 5) yield break;
        if (r <= 12)
        {
            Log.Info("Unlocking 2 letter");
            yield return UnlockLetters(2, cells);
        }
        else if (r <= 25)
        {
            yield return UnlockLetters(3, cells);
        }
        else
        {
            yield return UnlockLetters(5, cells);
        }
    }

    /// <summary>
    /// The m distinct positions out of n that a reveal takes, in draw order: xorshift (13, 17, 5)
    /// seeded with n and stepped twice, each draw the upper half of n × state. The same n always
    /// gives the same positions.
    /// </summary>
    public static List<int> UnlockPositions(int n, int m)
    {
        var chosen = new List<int>(m);
        if (n <= 0) return chosen;
        m = Math.Min(m, n);
        uint s = (uint)n;
        s = Step(Step(s));
        while (chosen.Count < m)
        {
            int position = (int)(((ulong)(uint)n * s) >> 32);
            if (!chosen.Contains(position)) chosen.Add(position);
            s = Step(s);
        }
        return chosen;
    }

    private static uint Step(uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }
}
