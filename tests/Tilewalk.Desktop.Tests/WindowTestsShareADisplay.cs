/*
 * Ties WindowFixture to WindowCollection.Name, so test classes in that collection share one
 * fixture.
 */
namespace Tilewalk.Desktop.Tests;

[CollectionDefinition(WindowCollection.Name)]
public sealed class WindowTestsShareADisplay : ICollectionFixture<WindowFixture>;
