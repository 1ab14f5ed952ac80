using Xunit;

// End-to-end tests share the client statics, the host and the machine: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Sen.EndToEnd.Tests;

[CollectionDefinition("ClientStatics", DisableParallelization = true)] public class ClientStaticsCollection {}
