/*
 * Gives this collection's test classes one shared WindowFixture.
 */
namespace Tilewalk.EndToEnd.Tests;

[CollectionDefinition(WindowCollection.Name)]
public sealed class WindowTestsShareADisplay : ICollectionFixture<WindowFixture>;
