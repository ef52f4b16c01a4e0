using Project.Scripts.Core;

namespace Mafia.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Error("The desktop window is not built yet; nothing to start.");
        return 1;
    }
}
