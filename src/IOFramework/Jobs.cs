/*
 * Wraps a delegate, with or without an argument, behind one interface so that the loop's queue can
 * hold and run both kinds.
 */
namespace ioframework;

public interface IJob
{
    void Do();
}

public struct Job : IJob
{
    public Action Procedure;

    public Job(Action procedure) => Procedure = procedure;

    public void Do() => Procedure();
}

public struct Job<T> : IJob
{
    public Action<T> Procedure;
    public T Param;

    public Job(Action<T> procedure, T param)
    {
        Procedure = procedure;
        Param = param;
    }

    public void Do() => Procedure(Param);
}
