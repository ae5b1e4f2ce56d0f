/*
 * Shows five values of the player's state in five labels, refreshed each frame. Update looks up
 * the player components if none are assigned, then uses each value as an index into a table of
 * finished texts.
 */
using Slingline.Game.Player;
using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Toolkit;

/// <summary>Five lines of the player's live state for the debug overlay.</summary>
public sealed class Tov_DebugManagerExtension : Component, IUpdate
{
    /// <summary>
    /// Must stay above States: static fields are initialised in textual order, and States is built
    /// from this array.
    /// </summary>
    static readonly string[] StateNames = Enum.GetNames<PlayerStates>();

    public PlayerMovement? pm;
    public PlayerBrain? pb;
    public Label? Field1;
    public Label? Field2;
    public Label? Field3;
    public Label? Field4;
    public Label? Field5;

    // every text is built once, so a frame only picks strings
    static readonly string[] RpcSet = Both("rpcPositionSet = ");
    static readonly string[] Backward = Both("pb.AllowMvt Backward = ");
    static readonly string[] ToGrapple = Both("pb.move2grap = ");
    static readonly string[] Dead = Both("pb.PlayerDead = ");
    static readonly string[] States = Array.ConvertAll(StateNames, n => "pb.state = " + n);

    public void Update()
    {
        pb ??= World.FindFirst<PlayerBrain>();
        pm ??= World.FindFirst<PlayerMovement>();
        var movement = Require(pm, nameof(pm));
        var brain = Require(pb, nameof(pb));
        Require(Field1, nameof(Field1)).text = RpcSet[movement.rpcPositionSet ? 1 : 0];
        Require(Field2, nameof(Field2)).text = Backward[brain.AllowMovementBackward ? 1 : 0];
        Require(Field3, nameof(Field3)).text = ToGrapple[brain.MoveToGrapplePoint ? 1 : 0];
        Require(Field4, nameof(Field4)).text = Dead[brain.PlayerDead ? 1 : 0];
        var state = (int)brain.myState;
        // The value is used as an index, which fits the names only while PlayerStates counts from
        // 0 without gaps. The unsigned cast sends negative values to the numeric text too.
        Require(Field5, nameof(Field5)).text = (uint)state < (uint)States.Length ? States[state] : "pb.state = " + state;
    }

    /// <summary>
    /// False comes first, matching the 0 and 1 picked in Update.
    /// </summary>
    static string[] Both(string prefix) => new[] { prefix + "False", prefix + "True" };
}
