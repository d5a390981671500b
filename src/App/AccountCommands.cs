using Brainrow.Hosting;
using Brainrow.Platform.Cloud.Rest;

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
                Console.WriteLine($"Account {uid} exported to '{target}'. The file is a secret: whoever has it plays as you. " +
                                  "This folder no longer signs in with it; import the file back here to play here again.");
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

    public static async Task<int> MoveToCloudAsync(CloudSettings? cloud, string dataDir)
    {
        if (cloud is null)
        {
            Console.Error.WriteLine("Brainrow: --move-to-cloud needs the cloud server's address (--cloud-url URL)");
            return 2;
        }
        try
        {
            var uid = await CloudMove.MoveAsync(dataDir, new RestCloudOptions
            {
                BaseUrl = cloud.Url,
                ApiKey = cloud.ApiKey,
                RequestTimeout = cloud.RequestTimeout,
                AccountPath = AccountTransfer.AccountPath(dataDir),
            });
            Console.WriteLine($"The progress of '{dataDir}' now lives on {cloud.Url} as account {uid}; the embedded store is left as it was.");
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException or CloudRequestException)
        {
            Console.Error.WriteLine($"Brainrow: {ex.Message}");
            return 2;
        }
    }
}
