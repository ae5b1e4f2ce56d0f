using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Animation;

namespace Slingline.Game.Player;

/// <summary>The runner's pose in each of its states, for the procedural character on the same object.</summary>
public sealed class CharacterPoses : Component, ICharacterPoses
{
    /// <summary>
    /// The pose of a state <paramref name="time"/> seconds after entering it. Each state has a shape
    /// of its own that reads in a single frame; unknown states stand at rest.
    /// </summary>
    public CharacterPose For(string state, float time)
    {
        var p = CharacterPose.Rest;
        switch (state)
        {
            case CharacterStates.Run:
            {
                // two strides a second; arms swing against the legs, the body rolls with each step
                var s = MathF.Sin(time * MathF.Tau * 2f);
                p.Turn = new Vector3(12, 0, 5 * s);
                p.Offset = new Vector3(0, 0.06f * MathF.Abs(MathF.Cos(time * MathF.Tau * 2f)), 0);
                p.LeftLeg = new Vector3(-45 * s, 0, 0);
                p.RightLeg = new Vector3(45 * s, 0, 0);
                p.LeftArm = new Vector3(40 * s, 0, -8);
                p.RightArm = new Vector3(-40 * s, 0, 8);
                p.Head = new Vector3(-8, 0, 0);
                break;
            }
            case CharacterStates.RunBackward:
            {
                // dragged back: leaning back, short stumbling steps, both arms reaching ahead for the rope
                var s = MathF.Sin(time * MathF.Tau * 1.5f);
                p.Turn = new Vector3(-18, 0, 0);
                p.LeftLeg = new Vector3(-20 + 25 * s, 0, -4);
                p.RightLeg = new Vector3(-20 - 25 * s, 0, 4);
                p.LeftArm = new Vector3(-80, 0, 10);
                p.RightArm = new Vector3(-80, 0, -10);
                p.Head = new Vector3(10, 0, 0);
                break;
            }
            case CharacterStates.WaitAtEdge:
            {
                // ready at the edge, half a step back from the hook: front foot forward, the rope
                // hand reaching towards the hook, the other arm loose at the side, a slow breath
                var s = MathF.Sin(time * MathF.Tau / 2.4f);
                p.Offset = new Vector3(0, -0.03f + 0.01f * s, -0.45f);
                p.Turn = new Vector3(-4, 0, 2 * s);
                p.LeftArm = new Vector3(-18, 0, -12 - 3 * s);
                p.RightArm = new Vector3(-70, 0, 6);
                p.LeftLeg = new Vector3(-16, 0, -5);
                p.RightLeg = new Vector3(10, 0, 5);
                p.Head = new Vector3(-6, 0, 0);
                break;
            }
            case CharacterStates.Fall:
            {
                // arms thrown up and out, legs kicking
                var s = MathF.Sin(time * MathF.Tau * 3f);
                p.Turn = new Vector3(-8, 0, 0);
                p.LeftArm = new Vector3(0, 0, -150 + 15 * s);
                p.RightArm = new Vector3(0, 0, 150 + 15 * s);
                p.LeftLeg = new Vector3(-25 * s, 0, -18);
                p.RightLeg = new Vector3(25 * s, 0, 18);
                p.Head = new Vector3(-12, 0, 0);
                break;
            }
            case CharacterStates.Swing:
            {
                // hanging on the rope: both hands straight up together, knees pulled to the chest
                var s = MathF.Sin(time * MathF.Tau / 1.2f);
                p.Turn = new Vector3(-12 + 4 * s, 0, 0);
                p.LeftArm = new Vector3(-172, 0, 6);
                p.RightArm = new Vector3(-172, 0, -6);
                p.LeftLeg = new Vector3(-85, 0, -5);
                p.RightLeg = new Vector3(-85, 0, 5);
                p.Head = new Vector3(-15, 0, 0);
                break;
            }
            case CharacterStates.Land:
            {
                // squashed on impact, springing back up over the state
                var k = 1 - Mathx.SmoothStep(0, 1, time / 0.35f);
                p.Scale = new Vector3(1 + 0.3f * k, 1 - 0.35f * k, 1 + 0.3f * k);
                p.LeftArm = new Vector3(-20, 0, -60 * k - 10);
                p.RightArm = new Vector3(-20, 0, 60 * k + 10);
                p.LeftLeg = new Vector3(0, 0, -12 * k);
                p.RightLeg = new Vector3(0, 0, 12 * k);
                break;
            }
            case CharacterStates.Die:
            {
                // toppling onto its side, limbs spread
                var k = Mathx.SmoothStep(0, 1, time / 0.45f);
                p.Turn = new Vector3(0, 0, 90 * k);
                p.LeftArm = new Vector3(0, 0, -95 * k);
                p.RightArm = new Vector3(0, 0, 95 * k);
                p.LeftLeg = new Vector3(0, 0, -22 * k);
                p.RightLeg = new Vector3(0, 0, 22 * k);
                p.Head = new Vector3(0, 0, 20 * k);
                break;
            }
            case CharacterStates.Dance:
            {
                // hopping and spinning, arms up and waving
                var hop = MathF.Abs(MathF.Sin(time * MathF.PI * 2f));
                var wave = MathF.Sin(time * MathF.Tau * 2f);
                p.Offset = new Vector3(0, 0.35f * hop, 0);
                p.Turn = new Vector3(0, 45 + 288 * time, 0);
                p.LeftArm = new Vector3(0, 0, -140 + 25 * wave);
                p.RightArm = new Vector3(0, 0, 140 + 25 * wave);
                p.LeftLeg = new Vector3(-30 * hop, 0, -8);
                p.RightLeg = new Vector3(0, 0, 8);
                break;
            }
            default:
            {
                // idle: standing, breathing
                var s = MathF.Sin(time * MathF.Tau / 2f);
                p.Scale = new Vector3(1, 1 + 0.015f * s, 1);
                p.LeftArm = new Vector3(0, 0, -6);
                p.RightArm = new Vector3(0, 0, 6);
                break;
            }
        }
        return p;
    }
}
