#!/usr/bin/env python3
"""Writes the app's string files (Resources/loc.xml, user_loc.xml, fake_update_loc.xml) from the tables below.

Columns: en, de, es, fr, zh, ja, ru, ko, it, pt. Run from the repository root after editing a table.
"""
from xml.sax.saxutils import escape, quoteattr
import os

LANGS = [("English", "en"), ("German", "de"), ("Spanish", "es"), ("French", "fr"), ("Chinese", "zh"),
         ("Japanese", "ja"), ("Russian", "ru"), ("Korean", "ko"), ("Italian", "it"), ("Portuguese", "pt")]

BASE = {
    "app_title": ["Quelmora"] * 10,
    "menu_record": ["Record", "Aufnehmen", "Grabar", "Enregistrer", "录音", "録音", "Запись", "녹음", "Registra", "Gravar"],
    "menu_stop": ["Stop", "Stopp", "Detener", "Arrêter", "停止", "停止", "Стоп", "정지", "Stop", "Parar"],
    "menu_play": ["Play", "Abspielen", "Reproducir", "Lire", "播放", "再生", "Играть", "재생", "Riproduci", "Reproduzir"],
    "menu_pause": ["Pause", "Pause", "Pausa", "Pause", "暂停", "一時停止", "Пауза", "일시정지", "Pausa", "Pausar"],
    "recordings": ["My recordings", "Meine Aufnahmen", "Mis grabaciones", "Mes enregistrements", "我的录音", "マイ録音", "Мои записи", "내 녹음", "Le mie registrazioni", "Minhas gravações"],
    "no_recordings": ["No recordings yet", "Noch keine Aufnahmen", "Aún no hay grabaciones", "Aucun enregistrement pour l'instant", "还没有录音", "録音はまだありません", "Записей пока нет", "아직 녹음이 없습니다", "Ancora nessuna registrazione", "Nenhuma gravação ainda"],
    "recording_name": ["Track", "Spur", "Pista", "Piste", "音轨", "トラック", "Трек", "트랙", "Traccia", "Faixa"],
    "record_error": ["The recording could not be saved", "Die Aufnahme konnte nicht gespeichert werden", "No se pudo guardar la grabación", "Impossible d'enregistrer la prise", "无法保存录音", "録音を保存できませんでした", "Не удалось сохранить запись", "녹음을 저장할 수 없습니다", "Impossibile salvare la registrazione", "Não foi possível salvar a gravação"],
    "loops": ["Loops", "Loops", "Bucles", "Boucles", "循环", "ループ", "Лупы", "루프", "Loop", "Loops"],
    "one_loop": ["Play once", "Einmal abspielen", "Reproducir una vez", "Lire une fois", "播放一次", "1回再生", "Один раз", "한 번 재생", "Riproduci una volta", "Tocar uma vez"],
    "presets": ["Instruments", "Instrumente", "Instrumentos", "Instruments", "乐器", "楽器", "Инструменты", "악기", "Strumenti", "Instrumentos"],
    "synth": ["Synth", "Synthesizer", "Sintetizador", "Synthé", "合成器", "シンセ", "Синтезатор", "신시사이저", "Sintetizzatore", "Sintetizador"],
    "cat_winds": ["Winds", "Blasinstrumente", "Viento", "Vents", "管乐", "管楽器", "Духовые", "관악기", "Fiati", "Sopros"],
    "cat_electro": ["Electro", "Elektro", "Electrónica", "Électro", "电子", "エレクトロ", "Электро", "일렉트로", "Elettronica", "Eletrônica"],
    "cat_keyboards": ["Keyboards", "Tasteninstrumente", "Teclados", "Claviers", "键盘乐器", "鍵盤楽器", "Клавишные", "건반 악기", "Tastiere", "Teclados"],
    "cat_strings": ["Strings", "Streicher", "Cuerdas", "Cordes", "弦乐", "弦楽器", "Струнные", "현악기", "Archi", "Cordas"],
    "cat_drums": ["Drums", "Schlagzeug", "Batería", "Batterie", "鼓", "ドラム", "Ударные", "드럼", "Batteria", "Bateria"],
    "cat_voices": ["Voices", "Stimmen", "Voces", "Voix", "人声", "ボイス", "Голоса", "보이스", "Voci", "Vozes"],
    "effects": ["Effects", "Effekte", "Efectos", "Effets", "效果", "エフェクト", "Эффекты", "효과", "Effetti", "Efeitos"],
    "fx_delay": ["Delay", "Delay", "Eco", "Écho", "延迟", "ディレイ", "Задержка", "딜레이", "Delay", "Eco"],
    "fx_reverb": ["Reverb", "Hall", "Reverberación", "Réverbération", "混响", "リバーブ", "Реверберация", "리버브", "Riverbero", "Reverberação"],
    "fx_filter": ["Filter", "Filter", "Filtro", "Filtre", "滤波器", "フィルター", "Фильтр", "필터", "Filtro", "Filtro"],
    "knob_volume": ["Volume", "Lautstärke", "Volumen", "Volume", "音量", "音量", "Громкость", "볼륨", "Volume", "Volume"],
    "wheel_pitch": ["Pitch", "Tonhöhe", "Tono", "Hauteur", "音高", "ピッチ", "Высота тона", "피치", "Intonazione", "Afinação"],
    "wheel_mod": ["Modulation", "Modulation", "Modulación", "Modulation", "调制", "モジュレーション", "Модуляция", "모듈레이션", "Modulazione", "Modulação"],
    "microphone": ["Microphone", "Mikrofon", "Micrófono", "Micro", "麦克风", "マイク", "Микрофон", "마이크", "Microfono", "Microfone"],
    "save": ["Save", "Speichern", "Guardar", "Enregistrer", "保存", "保存", "Сохранить", "저장", "Salva", "Salvar"],
    "saving": ["Saving…", "Wird gespeichert…", "Guardando…", "Enregistrement…", "正在保存…", "保存中…", "Сохранение…", "저장 중…", "Salvataggio…", "Salvando…"],
    "saved": ["Saved", "Gespeichert", "Guardado", "Enregistré", "已保存", "保存しました", "Сохранено", "저장됨", "Salvato", "Salvo"],
    "delete": ["Delete", "Löschen", "Eliminar", "Supprimer", "删除", "削除", "Удалить", "삭제", "Elimina", "Excluir"],
    "delete_confirm": ["Delete this recording?", "Diese Aufnahme löschen?", "¿Eliminar esta grabación?", "Supprimer cet enregistrement ?", "删除这段录音？", "この録音を削除しますか？", "Удалить эту запись?", "이 녹음을 삭제할까요?", "Eliminare questa registrazione?", "Excluir esta gravação?"],
    "cancel": ["Cancel", "Abbrechen", "Cancelar", "Annuler", "取消", "キャンセル", "Отмена", "취소", "Annulla", "Cancelar"],
    "ok": ["OK", "OK", "Aceptar", "OK", "确定", "OK", "ОК", "확인", "OK", "OK"],
    "yes": ["Yes", "Ja", "Sí", "Oui", "是", "はい", "Да", "예", "Sì", "Sim"],
    "no": ["No", "Nein", "No", "Non", "否", "いいえ", "Нет", "아니요", "No", "Não"],
    "back": ["Back", "Zurück", "Atrás", "Retour", "返回", "戻る", "Назад", "뒤로", "Indietro", "Voltar"],
    "close": ["Close", "Schließen", "Cerrar", "Fermer", "关闭", "閉じる", "Закрыть", "닫기", "Chiudi", "Fechar"],
    "quit_confirm": ["Quit Quelmora?", "Quelmora beenden?", "¿Salir de Quelmora?", "Quitter Quelmora ?", "退出 Quelmora？", "Quelmoraを終了しますか？", "Выйти из Quelmora?", "Quelmora를 종료할까요?", "Uscire da Quelmora?", "Sair do Quelmora?"],
    "settings": ["Settings", "Einstellungen", "Ajustes", "Paramètres", "设置", "設定", "Настройки", "설정", "Impostazioni", "Configurações"],
    "language": ["Language", "Sprache", "Idioma", "Langue", "语言", "言語", "Язык", "언어", "Lingua", "Idioma"],
    "language_auto": ["Device language", "Gerätesprache", "Idioma del dispositivo", "Langue de l'appareil", "设备语言", "端末の言語", "Язык устройства", "기기 언어", "Lingua del dispositivo", "Idioma do dispositivo"],
    "no_internet": ["No internet connection", "Keine Internetverbindung", "Sin conexión a internet", "Pas de connexion Internet", "无网络连接", "インターネットに接続されていません", "Нет подключения к интернету", "인터넷에 연결되어 있지 않습니다", "Nessuna connessione a Internet", "Sem conexão com a internet"],
    "loading": ["Loading…", "Wird geladen…", "Cargando…", "Chargement…", "加载中…", "読み込み中…", "Загрузка…", "불러오는 중…", "Caricamento…", "Carregando…"],
    "import": ["Import", "Importieren", "Importar", "Importer", "导入", "読み込む", "Импорт", "가져오기", "Importa", "Importar"],
    "import_title": ["Import an audio file", "Audiodatei importieren", "Importar un archivo de audio", "Importer un fichier audio", "导入音频文件", "音声ファイルを読み込む", "Импорт аудиофайла", "오디오 파일 가져오기", "Importa un file audio", "Importar um arquivo de áudio"],
    "folder_up": ["Up", "Nach oben", "Subir", "Dossier parent", "上一级", "上へ", "Вверх", "위로", "Su", "Acima"],
    "share": ["Share", "Teilen", "Compartir", "Partager", "分享", "共有", "Поделиться", "공유", "Condividi", "Compartilhar"],
    "upload": ["Upload", "Hochladen", "Subir", "Mettre en ligne", "上传", "アップロード", "Загрузить", "업로드", "Carica", "Enviar"],
    "sign_in": ["Sign in", "Anmelden", "Iniciar sesión", "Se connecter", "登录", "ログイン", "Войти", "로그인", "Accedi", "Entrar"],
    "sign_out": ["Sign out", "Abmelden", "Cerrar sesión", "Se déconnecter", "退出登录", "ログアウト", "Выйти", "로그아웃", "Esci", "Sair"],
    "track_title": ["Title", "Titel", "Título", "Titre", "标题", "タイトル", "Название", "제목", "Titolo", "Título"],
    "track_description": ["Description", "Beschreibung", "Descripción", "Description", "描述", "説明", "Описание", "설명", "Descrizione", "Descrição"],
    "follow_us": ["Follow us", "Folge uns", "Síguenos", "Suivez-nous", "关注我们", "フォローしてね", "Подписывайтесь на нас", "팔로우하기", "Seguici", "Siga-nos"],
    "rate_us": ["Rate the app", "App bewerten", "Valora la app", "Notez l'application", "给应用评分", "アプリを評価", "Оцените приложение", "앱 평가하기", "Valuta l'app", "Avalie o app"],
    "privacy": ["Privacy", "Datenschutz", "Privacidad", "Confidentialité", "隐私", "プライバシー", "Конфиденциальность", "개인정보 보호", "Privacy", "Privacidade"],
    "privacy_text": ["We use data to improve the app and to show offers. Do you agree?", "Wir nutzen Daten, um die App zu verbessern und Angebote anzuzeigen. Bist du einverstanden?", "Usamos datos para mejorar la app y mostrar ofertas. ¿Estás de acuerdo?", "Nous utilisons des données pour améliorer l'application et afficher des offres. Êtes-vous d'accord ?", "我们会使用数据来改进应用并展示优惠。你同意吗？", "アプリの改善とおすすめの表示のためにデータを使用します。同意しますか？", "Мы используем данные, чтобы улучшать приложение и показывать предложения. Вы согласны?", "앱을 개선하고 혜택을 보여 드리기 위해 데이터를 사용합니다. 동의하시겠어요?", "Usiamo i dati per migliorare l'app e mostrare offerte. Sei d'accordo?", "Usamos dados para melhorar o app e mostrar ofertas. Você concorda?"],
    "accept": ["Accept", "Akzeptieren", "Aceptar", "Accepter", "同意", "同意する", "Принять", "동의", "Accetta", "Aceitar"],
    "decline": ["Decline", "Ablehnen", "Rechazar", "Refuser", "拒绝", "拒否する", "Отклонить", "거부", "Rifiuta", "Recusar"],
    "install": ["Install", "Installieren", "Instalar", "Installer", "安装", "インストール", "Установить", "설치", "Installa", "Instalar"],
    "skip": ["Skip", "Überspringen", "Omitir", "Passer", "跳过", "スキップ", "Пропустить", "건너뛰기", "Salta", "Pular"],
    "log_console": ["Log", "Protokoll", "Registro", "Journal", "日志", "ログ", "Журнал", "로그", "Registro", "Registro"],
    "log_clear": ["Clear", "Leeren", "Borrar", "Effacer", "清空", "クリア", "Очистить", "지우기", "Cancella", "Limpar"],
    "log_collapse": ["Collapse", "Zusammenfassen", "Agrupar", "Regrouper", "合并", "まとめる", "Свернуть", "묶기", "Raggruppa", "Agrupar"],
    "log_info": ["Info", "Info", "Info", "Info", "信息", "情報", "Инфо", "정보", "Info", "Info"],
    "log_warnings": ["Warnings", "Warnungen", "Avisos", "Avertissements", "警告", "警告", "Предупреждения", "경고", "Avvisi", "Avisos"],
    "log_errors": ["Errors", "Fehler", "Errores", "Erreurs", "错误", "エラー", "Ошибки", "오류", "Errori", "Erros"],
}

USER = {
    "tip_hold_key": ["Hold a key to keep a loop playing", "Halte eine Taste gedrückt, damit der Loop weiterläuft", "Mantén pulsada una tecla para que el bucle siga sonando", "Maintenez une touche enfoncée pour que la boucle continue", "按住琴键，循环就会一直播放", "キーを押し続けるとループが鳴り続けます", "Удерживайте клавишу, чтобы луп продолжал звучать", "키를 누르고 있으면 루프가 계속 재생됩니다", "Tieni premuto un tasto per far continuare il loop", "Segure uma tecla para manter o loop tocando"],
    "tip_record": ["Press Record, play, then press Stop to keep your take", "Drücke Aufnehmen, spiele und drücke dann Stopp, um die Aufnahme zu behalten", "Pulsa Grabar, toca y luego pulsa Detener para guardar la toma", "Appuyez sur Enregistrer, jouez, puis sur Arrêter pour garder la prise", "按下录音，开始演奏，再按停止即可保存", "録音を押して演奏し、停止を押すとテイクが残ります", "Нажмите «Запись», сыграйте и нажмите «Стоп», чтобы сохранить дубль", "녹음을 누르고 연주한 뒤 정지를 누르면 테이크가 저장됩니다", "Premi Registra, suona e poi premi Stop per tenere la ripresa", "Toque em Gravar, toque e depois em Parar para guardar a gravação"],
}

FAKE_UPDATE = {
    "update_title": ["Update available", "Update verfügbar", "Actualización disponible", "Mise à jour disponible", "有可用更新", "アップデートがあります", "Доступно обновление", "업데이트가 있습니다", "Aggiornamento disponibile", "Atualização disponível"],
    "update_text": ["A new version of Quelmora with new sounds is ready.", "Eine neue Version von Quelmora mit neuen Klängen ist da.", "Ya está lista una nueva versión de Quelmora con sonidos nuevos.", "Une nouvelle version de Quelmora avec de nouveaux sons est prête.", "新版 Quelmora 已就绪，带来全新音色。", "新しいサウンドを収録したQuelmoraの新バージョンが公開されました。", "Новая версия Quelmora с новыми звуками уже готова.", "새로운 사운드가 담긴 Quelmora 새 버전이 준비되었습니다.", "È pronta una nuova versione di Quelmora con nuovi suoni.", "Uma nova versão do Quelmora com novos sons está pronta."],
    "update_button": ["Update", "Aktualisieren", "Actualizar", "Mettre à jour", "更新", "アップデート", "Обновить", "업데이트", "Aggiorna", "Atualizar"],
    "later": ["Later", "Später", "Más tarde", "Plus tard", "稍后", "後で", "Позже", "나중에", "Più tardi", "Mais tarde"],
}


def write(path, table, with_languages):
    out = ['<?xml version="1.0" encoding="utf-8"?>', "<body>"]
    if with_languages:
        out.append("  <Languages>")
        for name, tag in LANGS:
            out.append(f"    <{name} tag={quoteattr(tag)} />")
        out.append("  </Languages>")
    out.append("  <Text>")
    for key, values in table.items():
        assert len(values) == len(LANGS), key
        out.append(f"    <Line text={quoteattr(key)}>")
        for (_, tag), value in zip(LANGS, values):
            out.append(f"      <{tag}>{escape(value)}</{tag}>")
        out.append("    </Line>")
    out.append("  </Text>")
    out.append("</body>")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")


root = os.path.join("src", "Quelmora.App", "Resources")
write(os.path.join(root, "loc.xml"), BASE, True)
write(os.path.join(root, "user_loc.xml"), USER, False)
write(os.path.join(root, "fake_update_loc.xml"), FAKE_UPDATE, False)
