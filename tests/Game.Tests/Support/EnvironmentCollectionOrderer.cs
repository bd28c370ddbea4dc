using Xunit;
using Xunit.Abstractions;

namespace Quillbash.Game.Tests.Support;

/// <summary>
/// Runs the test classes in the usual order, or with ZONKA_TEST_ORDER=reverse backwards, or with
/// ZONKA_TEST_ORDER=N shuffled by seed N: no class may depend on what ran before it.
/// </summary>
public sealed class EnvironmentCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var list = testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
        var order = Environment.GetEnvironmentVariable("ZONKA_TEST_ORDER");
        if (order == "reverse") list.Reverse();
        else if (int.TryParse(order, out int seed))
        {
            var random = new Random(seed);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        return list;
    }
}
