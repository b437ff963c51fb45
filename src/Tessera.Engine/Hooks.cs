namespace Tessera.Engine;

// Optional behaviour hooks. The scene checks for them once, when a behaviour joins it.

/// <summary>Runs when the behaviour's object is created in the scene.</summary>
public interface IWakeStep
{
    void Wake();
}

/// <summary>Runs once, after creation and before the first frame step, while the object is active.</summary>
public interface IStartStep
{
    void Start();
}

/// <summary>Runs once per frame while the object is active.</summary>
public interface IFrameStep
{
    void FrameStep();
}

/// <summary>
/// Runs once per frame after every frame step, for bookkeeping that must see what this frame's steps did
/// (a hub that counts arrivals and saves).
/// </summary>
public interface ILateFrameStep
{
    void LateFrameStep();
}

/// <summary>Runs when the object's destruction takes effect, for undoing what it showed elsewhere.</summary>
public interface IDestroyStep
{
    void OnDestroyed();
}

/// <summary>Press on the object's touch area or button; the release goes to the object that got the press.</summary>
public interface IPointerHandler
{
    void PointerPress();
    void PointerRelease();
}

/// <summary>Overlap reports of the object's contact circle: stay every frame of an overlap, exit once when it ends.</summary>
public interface IContactHandler
{
    void ContactStay(ContactCircle other);
    void ContactExit(ContactCircle other);
}

/// <summary>A key went down; every live, active handler hears it, after the frame's pointer events.</summary>
public interface IKeyHandler
{
    void KeyDown(GameKey key);
}

/// <summary>Keeps objects the scene has retired (<see cref="Scene.Retire"/>) until they are revived.</summary>
public interface IRetiredObjects
{
    /// <summary>The object is out of the scene, detached and destroyed to every look; it may be revived from now on.</summary>
    void Retired(SceneObject obj);
}
