/*
 * Proves only that the test runner finds and runs a test.
 */
namespace Tilewalk.Tests;
public class SmokeTests { [Fact] public void Runs() => Assert.True(1 + 1 == 2); }
