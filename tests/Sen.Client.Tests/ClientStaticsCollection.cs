/*
 * Marks an xUnit collection whose tests run with no others in parallel.
 */
namespace Sen.Client.Tests;

[CollectionDefinition("ClientStatics", DisableParallelization = true)] public class ClientStaticsCollection {}
