/*
 * Pins down the contract of the observable value: how listeners are ordered, when they are called,
 * and what happens to the data, the loading flag and the error text. Two recording listeners
 * append their letter and the received value to a shared list, so one comparison shows who was
 * called, in what order and with what.
 */
using TenvoraZuvo.App.Core;

namespace TenvoraZuvo.Tests.Core;

public sealed class ObservableValueTests
{
    private readonly List<string> _calls = new();
    private void A(int v) => _calls.Add("A" + v);
    private void B(int v) => _calls.Add("B" + v);

    [Fact]
    public void A_listener_is_held_once_and_adding_it_again_moves_it_to_the_end()
    {
        var value = new MutableLiveData<int>();
        // The list goes from A, to A B, to B A; the last add moves A to the end where it already
        // is.
        value.AddListener(A).AddListener(B).AddListener(A).AddListener(A);
        value.Set(1, true);
        Assert.Equal(["B1", "A1"], _calls);

        value.RemoveListener(A);
        value.Set(2, true);
        Assert.Equal(["B1", "A1", "B2"], _calls);
    }

    [Fact]
    public void Set_clears_loading_and_calls_listeners_only_with_notify()
    {
        var value = new MutableLiveData<int>();
        value.AddListener(A);
        // Notification is asked for in both calls, yet the data listener stays silent: changes of
        // loading and error do not reach it.
        value.SetLoading(true, true).SetError("bad", true);
        Assert.True(value.IsLoading());
        Assert.Empty(_calls);

        value.Set(5, false);
        Assert.Equal(5, value.Get());
        Assert.False(value.IsLoading());
        Assert.Equal("bad", value.GetError()); // Set never clears the error
        Assert.Empty(_calls);

        value.SetLoading(true, false).Set(6, true);
        Assert.False(value.IsLoading());
        Assert.Equal(["A6"], _calls);
    }

    [Fact]
    public void The_two_constructors_differ_in_their_first_error_text()
    {
        Assert.Equal("", new MutableLiveData<string>().GetError());
        Assert.Null(new MutableLiveData<string>("x").GetError());
        Assert.Equal("x", new MutableLiveData<string>("x").Get());
        Assert.Null(new MutableLiveData<string>().Get());
        Assert.False(new MutableLiveData<string>("x").IsLoading());
    }

    [Fact]
    public void A_throwing_listener_stops_the_notification_after_the_data_is_stored()
    {
        var value = new MutableLiveData<int>();
        // Added first, so that B would have to run after the exception.
        value.AddListener(_ => throw new InvalidOperationException("listener"));
        value.AddListener(B);
        // The exception leaves Set itself, so a caller that notifies must expect listener
        // failures.
        Assert.Throws<InvalidOperationException>(() => value.Set(3, true));
        Assert.Equal(3, value.Get());
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_read_only_view_sees_the_writers_changes()
    {
        var value = new MutableLiveData<int>(1);
        // Same object under its base type, not a copy, so a listener added through the view hears
        // writes made through the mutable side.
        LiveData<int> view = value;
        view.AddListener(A);
        value.Set(2, true);
        Assert.Equal(2, view.Get());
        Assert.Equal(["A2"], _calls);
    }
}
