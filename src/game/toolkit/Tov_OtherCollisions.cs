using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>
/// Relays the contacts and trigger crossings of its object to scene events, so other objects can
/// react to a collider they do not own. Relays only once a collider is found on the object.
/// </summary>
public sealed class Tov_OtherCollisions : Component, IAwake, IContactEnter, IContactExit, ITriggerEnter, ITriggerExit
{
    public MyCollisionEvent m_ContactEnterEvent = new();
    public MyCollisionEvent m_ContactExitEvent = new();
    public MyTriggerEvent m_TriggerEnterEvent = new();
    public MyTriggerEvent m_TriggerExitEvent = new();

    [ReadOnly, NotSerialized] public bool HasCollider;
    [NotSerialized] public Collider? col;

    public void Awake() => CheckCollider();

    public void CheckCollider()
    {
        if (HasCollider) return;
        col = GetComponent<Collider>();
        HasCollider = col != null;
    }

    // a collider added after creation is found at its first contact
    bool Relays()
    {
        if (!HasCollider) CheckCollider();
        return HasCollider;
    }

    public void OnContactEnter(Contact contact)
    {
        if (Relays() && m_ContactEnterEvent.Count > 0) m_ContactEnterEvent.Invoke(contact);
    }

    public void OnContactExit(Contact contact)
    {
        if (Relays() && m_ContactExitEvent.Count > 0) m_ContactExitEvent.Invoke(contact);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Relays() && m_TriggerEnterEvent.Count > 0) m_TriggerEnterEvent.Invoke(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (Relays() && m_TriggerExitEvent.Count > 0) m_TriggerExitEvent.Invoke(other);
    }
}
