using System.Diagnostics;
using Brainrow.App;
using Brainrow.Engine;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Platform.Web;

var clock = Stopwatch.StartNew();
CommandLine cli;
Settings settings;
CloudSettings? cloud;
try
{
    cli = CommandLine.Parse(args);
    settings = Settings.Load(cli);
    cloud = CloudSettings.Load(cli, Environment.GetEnvironmentVariable);
    settings = settings with { Game = CloudSettings.ProbeFollowsBackend(settings.Game, cloud, cli, Environment.GetEnvironmentVariable) };
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine($"Brainrow: {ex.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cli.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
string[]? script = null;
if (cli.Script is not null)
{
    try
    {
        script = File.ReadAllLines(cli.Script);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Brainrow: cannot read script '{cli.Script}': {ex.Message}");
        return 2;
    }
}

var dataDir = Path.GetFullPath(cli.DataDir ?? DeviceFacts.DefaultDataDir());
if (cli.ExportAccount is not null || cli.ImportAccount is not null) return AccountCommands.Run(cli, dataDir);
if (cli.MoveToCloud) return await AccountCommands.MoveToCloudAsync(cloud, dataDir);

using var web = new HttpWebRequests();
var options = new GameHostOptions
{
    DataDir = dataDir,
    SystemLanguage = cli.Language ?? DeviceFacts.SystemLanguage(Environment.GetEnvironmentVariable),
    Config = settings.Game,
    Web = web,
    StartClock = clock,
    Cloud = cloud is null ? null : post => new RestCloud(new RestCloudOptions
    {
        BaseUrl = cloud.Url,
        ApiKey = cloud.ApiKey,
        RequestTimeout = cloud.RequestTimeout,
        AccountPath = AccountTransfer.AccountPath(dataDir),
    }, post),
};

try
{
    return cli.Headless
        ? Headless.Run(options, script!)
        : Windowed.Run(options, settings, script);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Log.Error($"Brainrow cannot start: {ex.Message}");
    return 1;
}
