namespace Slingline.Platform;

/// <summary>
/// Something that installs its systems, services and asset loaders into a world while the world is
/// being built (<see cref="World.Install{T}"/>, <see cref="AssetStore.RegisterLoader{T}(string, System.Func{World, string, T})"/>).
/// </summary>
public interface IEnginePackage { void Install(World world); }
