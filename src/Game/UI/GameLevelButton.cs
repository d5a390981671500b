using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Game.UI;

/// <summary>A level of a game or of a subcategory: completed, open, or locked behind coins or a video.</summary>
public sealed class GameLevelButton : Behaviour
{
    public Button? button;
    public Text? text;
    public GameObject? lockedObj;
    public GameObject? unlockedObj;
    public GameObject? completedObj;
    public GameObject? videoAdObj;
    public bool isVideoLock;
    public int levelId { get; set; }

    /// <summary>Set with the scene: the face's look for each state (completed, open, locked).</summary>
    public Action<LevelLook>? showLook;

    public enum LevelLook { Completed, Open, Locked }

    public Button GetButton() => button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"{gameObject.Path} has no button.");

    public void SetCompleted() => Look(false, null, locked: false, completed: true, LevelLook.Completed);

    public void SetUnlocked() => Look(true, false, locked: false, completed: false, LevelLook.Open);

    public void SetVideoLock() => Look(true, true, locked: true, completed: false, LevelLook.Locked);

    public void SetLocked() => Look(false, null, locked: true, completed: false, LevelLook.Locked);

    private void Look(bool pressable, bool? videoLock, bool locked, bool completed, LevelLook look)
    {
        GetButton().interactable = pressable;
        if (videoLock is { } v) isVideoLock = v;
        lockedObj?.SetActive(locked);
        unlockedObj?.SetActive(false);
        completedObj?.SetActive(completed);
        videoAdObj?.SetActive(false);
        showLook?.Invoke(look);
    }

    public void SetLevel(int id)
    {
        levelId = id;
        gameObject.Name = "Level" + id.ToString(CultureInfo.InvariantCulture);
        if (text is not null) text.text = id.ToString(CultureInfo.InvariantCulture);
    }

    public void SetListener(Action call) => GetButton().onClick.AddListener(call);

    public void RemoveAllListener() => GetButton().onClick.RemoveAllListeners();

    protected override void OnDisable()
    {
        if (button is not null || GetComponent<Button>() is not null) RemoveAllListener();
    }
}
