using Slingline.Game.Sound;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>The level screen operations a button may call.</summary>
public enum LevelUIOperation
{
    Button_Restart,
    ButtonNextLevel,
}

/// <summary>
/// Binds the <see cref="UIButton"/> on its object to one level screen operation. Scene files pick
/// the operation by name from <see cref="LevelUIOperation"/>, so a file can only ever reach these two.
/// The level screens are the ones above the button, or the live ones for a button in a level scene.
/// </summary>
public sealed class LevelUIButton : Component, IAwake, IEnable, IDisable
{
    public LevelUIOperation operation;

    UIButton? button;
    // made with the component as the scene loads, not in Awake: the end screens' buttons wake
    // first at the win, and that frame must make no garbage
    Action clicked;

    public LevelUIButton() => clicked = OnClicked;

    public void Awake()
    {
        button = GetComponent<UIButton>();
        // a copy made field by field still points at the original's method
        if (clicked.Target != this) clicked = OnClicked;
    }

    public void OnEnable()
    {
        var b = button ?? throw new InvalidOperationException($"LevelUIButton on '{World.PathOf(Object)}' has no UIButton on its object");
        b.OnClick += clicked;
    }

    public void OnDisable()
    {
        if (button != null) button.OnClick -= clicked;
    }

    void OnClicked()
    {
        var screens = GetComponentInParent<LevelUI>() ?? LevelUI.ui
            ?? throw new InvalidOperationException($"LevelUIButton on '{World.PathOf(Object)}': no LevelUI above it and none live");
        World.Audio.Play(GameSounds.Click);
        switch (operation)
        {
            case LevelUIOperation.Button_Restart: screens.Button_Restart(); break;
            case LevelUIOperation.ButtonNextLevel: screens.ButtonNextLevel(); break;
        }
    }
}
