using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>A scene event that passes the physics contact.</summary>
public sealed class MyCollisionEvent : SceneEvent<Contact> { }

/// <summary>A scene event that passes the other collider of a trigger crossing.</summary>
public sealed class MyTriggerEvent : SceneEvent<Collider> { }
