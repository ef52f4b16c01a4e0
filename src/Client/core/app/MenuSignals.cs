using Project.Scripts.Model;

namespace Project.Scripts.Core;

// The menu screen's signals; declared for the whole process by GameInstaller.

/// <summary>A signed-in player with a name is known.</summary>
public readonly record struct OnLoginSuccess(int Id);

/// <summary>The account changed on the server; fetch its status and products again.</summary>
public readonly record struct FetchProducts;

/// <summary>The owned products arrived.</summary>
public readonly record struct OnProductFetchSuccsess(List<Products> ProductsList);

/// <summary>The account status arrived.</summary>
public readonly record struct OnFetchDataSuccesses(OwnerUserData Data);
