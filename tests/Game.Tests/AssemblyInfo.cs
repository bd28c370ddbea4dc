// The engine and the game keep class-wide state (clock, registries, active scene), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestCollectionOrderer("Quillbash.Game.Tests.Support.EnvironmentCollectionOrderer", "Game.Tests")]
