using Brainrow.CloudServer.Setup;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerApp.Usage);
    return 0;
}
WebApplication app;
try
{
    app = await ServerApp.BuildAsync(args);
}
catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException
    or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Brainrow cloud server cannot start: {ex.Message}");
    return 2;
}
await app.RunAsync();
return 0;
