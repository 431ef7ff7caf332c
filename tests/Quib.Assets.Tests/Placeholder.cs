namespace Quib.Assets.Tests;
