namespace Headcount.Engine;

/// <summary>A 3D collider; the physics system sends trigger events for it.</summary>
public abstract class Collider : Behaviour
{
}

/// <summary>A collider on the 2D plane, for pickups that fly on the screen.</summary>
public abstract class Collider2D : Behaviour
{
}
