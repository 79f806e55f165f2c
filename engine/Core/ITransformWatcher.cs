namespace Bastionfray.Engine.Core;

/// <summary>
/// Told each time a watched transform's world pose may have changed (its own change or one up the
/// tree), so a system that keeps poses of its own looks only at what moved instead of at everything.
/// </summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform transform);
}
