using Zest.Platform;

namespace Zest.Tests.Core
{
    public sealed class HotCodeTests
    {
        [Fact]
        public void A_namespace_is_compiled_once_leaving_out_generic_and_abstract_code_and_other_namespaces()
        {
            var asm = typeof(HotCodeTests).Assembly;

            // Plain: A, B, its constructor; Plain.Inner: G, its constructor; Base: D, its constructor;
            // WithGenericMethod: E, its constructor. Not Gen<T>, Id<T>, Base.C, IShape.F, nor Deeper.Deep.H.
            Assert.Equal(9, HotCode.CompileNamespaces(asm, "Zest.Tests.Core.HotCodeFixture"));
            Assert.Equal(0, HotCode.CompileNamespaces(asm, "Zest.Tests.Core.HotCodeFixture"));
            Assert.Equal(2, HotCode.CompileNamespaces(asm, "Zest.Tests.Core.HotCodeFixture.Deeper"));
        }

        [Fact]
        public void Code_compiled_ahead_is_not_compiled_again_on_its_first_call()
        {
            Assert.Equal(2, HotCode.CompileNamespaces(typeof(HotCodeTests).Assembly, "Zest.Tests.Core.HotCodeFixture.Called"));

            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            int sum = new HotCodeFixture.Called.Counter().Add(2, 3);
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

            Assert.Equal(5, sum);
            Assert.Equal(0, compiled);
        }
    }
}

// Small types to compile, each namespace used by one test only (a namespace is compiled once per process).
namespace Zest.Tests.Core.HotCodeFixture
{
    public class Plain
    {
        public int A() => 1;
        static int B() => 2;

        public class Inner
        {
            public void G() { }
        }
    }

    public abstract class Base
    {
        public abstract int C();
        public int D() => 3;
    }

    public class Gen<T>
    {
        public T Id(T x) => x;
    }

    public class WithGenericMethod
    {
        public T Id<T>(T x) => x;
        public int E() => 1;
    }

    public interface IShape
    {
        int F();
    }
}

namespace Zest.Tests.Core.HotCodeFixture.Deeper
{
    public class Deep
    {
        public void H() { }
    }
}

namespace Zest.Tests.Core.HotCodeFixture.Called
{
    public sealed class Counter
    {
        public int Add(int a, int b) => a + b;
    }
}
