using System.Reflection;

namespace Brainrow.Bench;

/// <summary>Where the build put the question bank; stamped into the assembly because benchmarks run from a generated folder.</summary>
internal static class BankAssets
{
    public static string Folder => typeof(BankAssets).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "QuestionBankAssets").Value!;
}
