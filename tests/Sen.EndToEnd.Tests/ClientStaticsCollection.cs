namespace Sen.EndToEnd.Tests;

[CollectionDefinition("ClientStatics", DisableParallelization = true)] public class ClientStaticsCollection {}
