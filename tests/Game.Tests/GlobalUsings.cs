global using Tests.Shared;
