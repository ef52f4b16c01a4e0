using Project.Scripts.Core;

namespace Mafia.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Error("The local stack is not built yet; nothing to start.");
        return 1;
    }
}
