using Brainrow.Hosting;

namespace Brainrow.App;

/// <summary>--export-account and --import-account: move the cloud account to another data folder or machine.</summary>
public static class AccountCommands
{
    public static int Run(CommandLine cli, string dataDir)
    {
        try
        {
            if (cli.ExportAccount is { } target)
            {
                var uid = AccountTransfer.Export(dataDir, target);
                Console.WriteLine($"Account {uid} exported to '{target}'. The file is a secret: whoever has it plays as you.");
            }
            if (cli.ImportAccount is { } source)
            {
                var uid = AccountTransfer.Import(source, dataDir);
                Console.WriteLine($"Account {uid} imported into '{dataDir}'. Start the game with the same cloud server to play on.");
            }
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brainrow: {ex.Message}");
            return 2;
        }
    }
}
