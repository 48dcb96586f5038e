namespace Marbleway.WorkshopServer;

public static class Program
{
    public static int Main(string[] args) => 0;
}
