/*
 * Feeds the rope's particle count, positions and velocities into a state hash.
 */
namespace Slingline.Platform.Ropes;

public sealed partial class Rope : IHashedState
{
    void IHashedState.AddState(ref StateHash hash)
    {
        hash.Add(Count);
        for (int i = 0; i < Count; i++)
        {
            // Slots past Count can hold leftovers of removed particles, so they stay out.
            hash.Add(X[i]);
            hash.Add(V[i]);
        }
    }
}
