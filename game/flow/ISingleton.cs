namespace Squirm.Game.Flow;

/// <summary>An object held by a singleton holder; told once, right after it is created.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}
