using BenchmarkDotNet.Running;
using Brainrow.Bench.Cloud;

if (args.Length > 0 && args[0] == "cloud-load") return await CloudLoad.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
