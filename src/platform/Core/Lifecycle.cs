namespace Slingline.Platform;

// Capability interfaces: a component is called for a lifecycle step only if it implements the
// interface, so components without a per-frame call cost nothing per frame.
//
// The order of one frame is written in docs/architecture.md ("The world and the frame"), and the
// order of the systems inside it in Packages/StandardPackages.cs; World.Update and EndFrame run it.
//
// Objects created inside a callback are live at once; destroys are carried out between steps.
// An exception inside any call is logged with the component and object, and the loop goes on.

/// <summary>Called once, when the component's object is first active in a live scene.</summary>
public interface IAwake { void Awake(); }
/// <summary>Called each time the component becomes enabled and active.</summary>
public interface IEnable { void OnEnable(); }
/// <summary>Called each time the component stops being enabled and active (and before destruction).</summary>
public interface IDisable { void OnDisable(); }
/// <summary>Called once, before the first per-frame call after the component first became active.</summary>
public interface IStart { void Start(); }
/// <summary>Called every frame.</summary>
public interface IUpdate { void Update(); }
/// <summary>Called every physics step, before the simulation.</summary>
public interface IFixedUpdate { void FixedUpdate(); }
/// <summary>Called every frame after tweens and routines.</summary>
public interface ILateUpdate { void LateUpdate(); }
/// <summary>
/// Drawn by the host. The enabled ones are kept in the world's draw list
/// (<see cref="LifecycleManager.Drawn"/>) in the order they were first enabled, so drawing a frame
/// needs no walk over every object of the scenes.
/// </summary>
public interface IDrawn { }
/// <summary>Called when the component or its object is destroyed.</summary>
public interface IDestroy { void OnDestroy(); }

/// <summary>Trigger volumes: called on both objects when a collider starts or stops overlapping a trigger.</summary>
public interface ITriggerEnter { void OnTriggerEnter(Collider other); }
public interface ITriggerExit { void OnTriggerExit(Collider other); }
/// <summary>Solid contacts: called on both objects when two solid colliders start or stop touching.</summary>
public interface IContactEnter { void OnContactEnter(Contact contact); }
public interface IContactExit { void OnContactExit(Contact contact); }
/// <summary>Pointer presses on colliders (<see cref="PointerEvents"/>): down over the object, drag every frame while held, up on release.</summary>
public interface IPointerDown { void OnPointerDown(); }
public interface IPointerDrag { void OnPointerDrag(); }
public interface IPointerUp { void OnPointerUp(); }
