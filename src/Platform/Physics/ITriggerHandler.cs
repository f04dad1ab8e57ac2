namespace Platform.Physics;

/// <summary>
/// Implemented by components that want to know about trigger overlaps of colliders on their own object. Once a
/// frame, after Update, every pair of overlapping colliders of which at least one is a trigger is reported to the
/// handlers on both objects, each being told the other collider.
/// </summary>
/// <remarks>
/// Enter and Stay reach handlers that are active and enabled. Exit reaches every handler on the object that is
/// not destroyed, even a disabled one or one on an object that was just deactivated, so that each Enter a handler
/// saw is closed. A collider that is disabled, deactivated or destroyed while it overlaps ends its pairs with an
/// Exit in the next physics step; the collider passed may then be already destroyed.
/// </remarks>
public interface ITriggerHandler
{
    /// <summary>The first physics step in which <paramref name="other"/> overlaps a collider of this object.</summary>
    void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every later physics step while the overlap lasts.</summary>
    void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The first physics step in which the overlap is over.</summary>
    void OnTriggerExit(Collider other)
    {
    }
}
