namespace Slingline.Platform.Animation;

/// <summary>What a character looks like in each state; the game supplies the table.</summary>
public interface ICharacterPoses
{
    /// <summary>The pose of a state <paramref name="time"/> seconds after entering it.</summary>
    CharacterPose For(string state, float time);
}
