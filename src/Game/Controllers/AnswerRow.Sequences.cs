using System.Collections;
using Brainrow.Engine;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Controllers;

public sealed partial class AnswerRow
{
    private IEnumerator OnCorrectAnswer()
    {
        isAnswered = true;
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.correctAnswer);
        EnableSelectorButton(false);
        if (answerdata is not null) answerdata.isCorrect = true;
        Log.Debug("OnCorrect Answer");
        yield return SetSprites(BoxType.Corrected, 0.05f);
        if (GameEvents.HasRowAnsweredHandler) GameEvents.RaiseRowAnswered(_id);
        yield return SetSprites(BoxType.Answered, 0);
        // The sparkle over the cells plays out before the row turns into the word, unless the row
        // was given another question meanwhile (the next level opened at once).
        var solved = question;
        yield return new WaitForSeconds(SolvedWordDelay);
        if (question == solved && isAnswered) ShowSolvedWord(true);
    }

    private const float SolvedWordDelay = 0.4f;

    private bool wrongPlaying;

    private IEnumerator OnWrongAnswer()
    {
        wrongPlaying = true;
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.wrongAnswer);
        Log.Debug("OnWrong Answer");
        yield return SetSprites(BoxType.Wrong, 0.1f);
        ClearRow();
        yield return SetSprites(BoxType.Selected, 0.1f);
        wrongPlaying = false;
        ActivateCurrentCell(false);
        BeginTyping();
    }

    /// <summary>
    /// Changes the cells' looks one after another. Right-answer looks take every cell at once; the
    /// others pass over the cells a frame each and take those not known to be right.
    /// </summary>
    private IEnumerator SetSprites(BoxType type, float delay)
    {
        List<AnswerCell> taken;
        if (type is BoxType.Answered or BoxType.Corrected)
        {
            taken = _activeCells.ToList();
        }
        else
        {
            taken = new List<AnswerCell>();
            foreach (var cell in _activeCells.ToList())
            {
                if (!cell.isAnswered) taken.Add(cell);
                yield return null;
            }
        }
        foreach (var cell in taken)
        {
            cell.SetLook(type);
            yield return delay > 0 ? new WaitForSeconds(delay) : null;
        }
        if (type == BoxType.Selected)
        {
            ActivateCurrentCell(false);
            CheckCellSpriteStatus();
        }
        else if (type == BoxType.Default)
        {
            DeActivateCurrentCell();
        }
    }
}
