// The key log: the page's own key, click and wheel events as they reach it, newest first.
(function () {
  var log = document.getElementById('key-log');
  // Gives the held modifiers in this array's order, not the order pressed: Shift then Ctrl still
  // reads "ctrl+shift". With none held it is empty, so callers drop the space too.
  function held(e) {
    return ['ctrlKey', 'shiftKey', 'altKey', 'metaKey'].filter(function (k) { return e[k]; })
      .map(function (k) { return k.replace('Key', ''); }).join('+');
  }
  function add(text) {
    var item = document.createElement('li');
    item.textContent = text;
    log.insertBefore(item, log.firstChild);
    // New items go in front, so the oldest leaves from the end. The loop counts elements, but
    // lastChild may be a whitespace text node, so one pass may not be enough.
    while (log.children.length > 12) {
      log.removeChild(log.lastChild);
    }
  }
  ['keydown', 'keyup'].forEach(function (type) {
    document.addEventListener(type, function (e) {
      add(type + ' ' + (e.code || '""') + ' ' + JSON.stringify(e.key) + ' ' + e.keyCode + (held(e) ? ' ' + held(e) : '') + (e.repeat ? ' repeat' : ''));
    });
  });
  ['mousedown', 'dblclick'].forEach(function (type) {
    document.addEventListener(type, function (e) {
      add(type + ' button ' + e.button + ' detail ' + e.detail + (held(e) ? ' ' + held(e) : ''));
    });
  });
  document.addEventListener('wheel', function (e) {
    // Being passive, this listener can't cancel scrolling.
    add('wheel ' + e.deltaX + ',' + e.deltaY);
  }, { passive: true });
})();
