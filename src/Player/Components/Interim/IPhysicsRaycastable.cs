namespace Fablet;

/// <summary>Something touchable through the scene cameras: the scene it belongs to and how high it is stacked.</summary>
public interface IPhysicsRaycastable
{
    Scene? GetScene();

    int GetSortingOrder();
}
