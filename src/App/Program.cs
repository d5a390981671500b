using System.Diagnostics;
using Brainrow.App;
using Brainrow.Engine;
using Brainrow.Hosting;
using Brainrow.Platform.Cloud.Rest;
using Brainrow.Platform.Web;

var clock = Stopwatch.StartNew();
WindowsConsole.AttachToParent();
CommandLine cli;
Settings settings;
CloudSettings? cloud;
try
{
    cli = CommandLine.Parse(args);
    // Before the profile's, the driver's and the workers' threads make C heaps of their own.
    if (!cli.Headless) Brainrow.Engine.Raylib.NativeHeap.OneArena();
    // A run of the game, not a quick question like --version, whose short profile would replace the
    // real one. Started before the settings are read, so that their code is compiled ahead too.
    if (!cli.Help && !cli.Version && cli.WriteIcon is null && cli.WriteSounds is null) StartupProfile.Start(cli.Headless ? "headless" : "window");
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
if (cli.Version)
{
    Console.WriteLine(BuildInfo.Describe());
    return 0;
}
if (cli.WriteIcon is not null)
{
    try
    {
        Windowed.Icon.Save(cli.WriteIcon, 256);
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Brainrow: cannot write the icon to '{cli.WriteIcon}': {ex.Message}");
        return 1;
    }
}
if (cli.WriteSounds is not null) return SoundFiles.Write(cli.WriteSounds);
// A player's window keeps the console to what they can act on; scripts and --verbose see everything.
Log.ConsoleDetail = cli.Script is null && !cli.Verbose ? ConsoleDetail.ActionableOnly : ConsoleDetail.Everything;
IEnumerable<string>? script = null;
if (cli.Script == "-")
{
    // Commands from a pipe, run as they arrive: another program reads each answer before it writes on.
    script = ScriptSource.Interactive(Console.In, Console.Out);
}
else if (cli.Script is not null)
{
    try
    {
        script = ScriptFile.Read(cli.Script);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Brainrow: cannot read script '{cli.Script}': {ex.Message}");
        return 2;
    }
}

var dataDir = Path.GetFullPath(cli.DataDir ?? DeviceFacts.DefaultDataDir());
using var folderLock = DataFolderLock.Acquire(dataDir, Console.Error);
if (folderLock is null) return 1;
if (cli.ExportAccount is not null || cli.ImportAccount is not null) return AccountCommands.Run(cli, dataDir);
if (cli.MoveToCloud) return await AccountCommands.MoveToCloudAsync(cloud, dataDir);

// Only the connectivity probe goes to the network: without an address the HTTP stack stays unloaded.
using var web = string.IsNullOrEmpty(settings.Game.ProbeUrl) ? null : new HttpWebRequests();
var options = new GameHostOptions
{
    DataDir = dataDir,
    SystemLanguage = cli.Language ?? DeviceFacts.SystemLanguage(Environment.GetEnvironmentVariable),
    Config = settings.Game,
    Web = web,
    StartClock = clock,
    // A program reading the answers on standard output gets only those; the log goes to its file.
    LogToConsole = cli.Script != "-",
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
    var message = $"Brainrow cannot start: {ex.Message}";
    Log.Failure(message);
    // With commands on standard input the log goes to its file alone, which may be what failed.
    if (!Log.ToConsole) Console.Error.WriteLine(message);
    return 1;
}
finally
{
    StartupProfile.WaitWritten();
}
